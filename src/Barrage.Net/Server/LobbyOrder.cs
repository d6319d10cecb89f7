using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// Every listed room of this server in the order the lobby shows them: rooms
/// waiting for a player first, the one waiting longest at the top, then the others, the one
/// that stopped waiting first at the top. A room moves only when it starts or stops waiting, and
/// then to the end of its part, so a move costs a removal and an append and the rest stays put.
/// </summary>
internal sealed class LobbyOrder
{
    private readonly Dictionary<string, LobbySlot> slots = new(NameRules.RoomNameComparer);
    private readonly List<LobbySlot> waiting = [];
    private readonly List<LobbySlot> others = [];
    private long nextPlace;

    /// <summary>Raised whenever a room enters, leaves or moves, so a window knows to look again.</summary>
    public long Version { get; private set; }

    public int Count => slots.Count;

    public int WaitingCount => waiting.Count;

    public bool TryGet(string name, out LobbySlot slot) => slots.TryGetValue(name, out slot!);

    /// <summary>The waiting rooms, longest waiting first.</summary>
    public IReadOnlyList<LobbySlot> Waiting => waiting;

    /// <summary>A room as it is listed now; <paramref name="keys"/> are the lobby-listed keys that changed, or null when all did.</summary>
    public void Set(RoomDirectory.ListingEntry entry, IEnumerable<string>? keys)
    {
        var room = entry.Room;
        string name = room.Name;
        bool isWaiting = room.IsOpen && !room.IsFull && room.Players.Count > 0;
        if (!slots.TryGetValue(name, out var slot))
        {
            slot = new LobbySlot(name);
            slots[name] = slot;
            slot.IsWaiting = isWaiting;
            Append(slot);
        }
        else if (slot.IsWaiting != isWaiting)
        {
            PartOf(slot).RemoveAt(IndexOf(slot));
            slot.IsWaiting = isWaiting;
            Append(slot);
        }
        slot.Room = room;
        slot.Version++;
        slot.ChangedKeys = keys?.ToHashSet(StringComparer.Ordinal);
    }

    public void Remove(string name)
    {
        if (!slots.Remove(name, out var slot))
            return;
        PartOf(slot).RemoveAt(IndexOf(slot));
        Version++;
    }

    /// <summary>
    /// The rooms from position <paramref name="first"/> on, at most <paramref name="count"/>, among
    /// those a word of whose name begins with <paramref name="search"/> (all when it is empty); also how many match.
    /// </summary>
    public List<LobbySlot> Window(int first, int count, string search, out int matching)
    {
        var window = new List<LobbySlot>(count);
        if (search.Length == 0)
        {
            matching = slots.Count;
            for (int i = first; i < Math.Min(matching, first + count); i++)
                window.Add(i < waiting.Count ? waiting[i] : others[i - waiting.Count]);
            return window;
        }
        matching = 0;
        foreach (var slot in waiting.Concat(others))
        {
            if (!RoomSearch.Matches(slot.Name, search))
                continue;
            if (matching >= first && window.Count < count)
                window.Add(slot);
            matching++;
        }
        return window;
    }

    private void Append(LobbySlot slot)
    {
        slot.Place = nextPlace++;
        PartOf(slot).Add(slot);
        Version++;
    }

    private List<LobbySlot> PartOf(LobbySlot slot) => slot.IsWaiting ? waiting : others;

    /// <summary>The parts stay sorted by place, so a room is found by halving.</summary>
    private int IndexOf(LobbySlot slot)
    {
        var part = PartOf(slot);
        int low = 0, high = part.Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            long place = part[middle].Place;
            if (place == slot.Place)
                return middle;
            if (place < slot.Place)
                low = middle + 1;
            else
                high = middle - 1;
        }
        throw new InvalidOperationException($"Room \"{slot.Name}\" is missing from the lobby's order.");
    }
}

/// <summary>One listed room in the lobby's order: where it stands, and what it is now.</summary>
internal sealed class LobbySlot(string name)
{
    public string Name { get; } = name;

    /// <summary>When the room entered its part of the list; smaller is higher.</summary>
    public long Place { get; set; }

    public bool IsWaiting { get; set; }

    /// <summary>The room when it is this server's; otherwise <see cref="Remote"/> is another server's room as the cluster's window showed it.</summary>
    public ServerRoom? Room { get; set; }

    public Cluster.ClusterListing? Remote { get; set; }

    /// <summary>
    /// Counts the room's changes, so a member who has seen one version gets the next as a change.
    /// Every slot counts from a base of its own: a member who saw another slot of the same name (the
    /// room was another server's a moment ago) never takes this one's version for one it has.
    /// </summary>
    public long Version { get; set; } = Interlocked.Increment(ref bases) << 24;

    private static long bases;

    /// <summary>What the last change touched among the lobby-listed keys; null when the room was listed whole.</summary>
    public HashSet<string>? ChangedKeys { get; set; }
}
