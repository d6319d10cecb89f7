using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// The rooms by name and the default lobby: collects what changed in a poll and sends the lobby's
/// members one room-list update per poll.
/// </summary>
internal sealed class RoomDirectory(ServerOutbox outbox)
{
    /// <summary>Room-list messages are split near this size so one update never grows without bound.</summary>
    private const int ListChunkBytes = 4096;
    private const int CountOffset = 1;

    /// <summary>By cleaned name, in any case: "duel" and "DUEL" are one room.</summary>
    private readonly Dictionary<string, ServerRoom> rooms = new(NameRules.RoomNameComparer);
    private readonly HashSet<ServerRoom> changed = [];
    private readonly List<ServerRoom> removed = [];

    public HashSet<PeerSession> LobbyMembers { get; } = [];

    public int RoomCount => rooms.Count;

    public int PlayersInRooms => rooms.Values.Sum(r => r.Players.Count);

    public bool TryGet(string name, out ServerRoom room) => rooms.TryGetValue(name, out room!);

    public void Add(ServerRoom room)
    {
        rooms.Add(room.Name, room);
        changed.Add(room);
    }

    public void MarkChanged(ServerRoom room) => changed.Add(room);

    public void Remove(ServerRoom room)
    {
        rooms.Remove(room.Name);
        changed.Remove(room);
        if (room.IsListed)
            removed.Add(room);
    }

    public void SendFullList(PeerSession member)
    {
        var visible = rooms.Values.Where(r => r.IsVisible).ToList();
        foreach (var room in visible)
            room.IsListed = true;
        WriteChunks(visible.Select(r => (r, false)), [member]);
    }

    /// <summary>Sends what changed since the last flush to every lobby member.</summary>
    public void FlushChanges()
    {
        if (changed.Count == 0 && removed.Count == 0)
            return;
        var entries = new List<(ServerRoom Room, bool Removed)>();
        foreach (var room in removed)
            entries.Add((room, true));
        foreach (var room in changed)
        {
            if (room.IsVisible)
                entries.Add((room, false));
            else if (room.IsListed)
                entries.Add((room, true));
            room.IsListed = room.IsVisible;
        }
        changed.Clear();
        removed.Clear();
        if (LobbyMembers.Count > 0)
            WriteChunks(entries, LobbyMembers);
    }

    private void WriteChunks(IEnumerable<(ServerRoom Room, bool Removed)> entries, IReadOnlyCollection<PeerSession> targets)
    {
        var writer = outbox.Writer;
        int count = 0;
        foreach (var (room, isRemoved) in entries)
        {
            if (count == 0)
                outbox.Begin(MessageType.RoomList).WriteShort(0);
            outbox.WriteListing(room, isRemoved);
            count++;
            if (writer.Length >= ListChunkBytes)
            {
                SendChunk(count, targets);
                count = 0;
            }
        }
        if (count > 0)
            SendChunk(count, targets);
    }

    /// <summary>The entry count is patched in after the entries, so a chunk is written in one pass.</summary>
    private void SendChunk(int count, IReadOnlyCollection<PeerSession> targets)
    {
        outbox.Writer.PatchShort(CountOffset, (short)count);
        outbox.SendToAll(targets);
    }
}
