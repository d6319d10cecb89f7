using Barrage.Net.Protocol;

namespace Barrage.Net.Server.Cluster;

/// <summary>
/// The windows of the cluster's room list that this server's lobby members look at. Each is read
/// from the cluster when a member first looks and again at most once a <see cref="RefreshInterval"/>
/// while anyone does, so what the lobby costs the cluster follows the windows looked at, not the
/// rooms or their changes. The rooms seen in them are slots whose versions count their changes; a
/// room of this server is shown from its own slot, as fresh as the server's own lobby.
/// </summary>
internal sealed class ClusterWindows(IRoomCluster cluster, LobbyOrder order)
{
    /// <summary>How stale a window another server's room changed in may be: the lobby's own rooms change at once.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    /// <summary>A window nobody looked at for this long is forgotten, with the rooms only it held.</summary>
    private static readonly TimeSpan UnusedFor = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Reads of the cluster a second at most (and at once): members asking for ever other windows
    /// make the server read no more than this, and keep no more windows than this reads in
    /// <see cref="UnusedFor"/>; past it, new windows wait and windows read before grow older.
    /// </summary>
    public const int ReadsPerSecond = 200;

    private readonly TokenBucket reads = new(ReadsPerSecond, 2 * ReadsPerSecond, TimeSpan.Zero);

    private readonly Dictionary<WindowQuery, ReadWindow> windows = [];
    private readonly Dictionary<string, LobbySlot> remote = new(NameRules.RoomNameComparer);
    private TimeSpan lastSweep;

    /// <summary>Windows come from the cluster now; otherwise the lobby lists this server's rooms alone.</summary>
    public bool IsOn => cluster.ListsLobby;

    /// <summary>Reads of the cluster's windows since the start.</summary>
    public long Reads { get; private set; }

    /// <summary>The window as last read, asking for a fresh read when one is due; null until the first answer.</summary>
    public ReadWindow? Get(WindowQuery query, TimeSpan now)
    {
        if (!windows.TryGetValue(query, out var window))
        {
            if (!reads.TryTake(now))
                return null;
            windows[query] = window = new ReadWindow();
            window.LastUsed = now;
            Read(query, window, now);
            return window.Slots == null ? null : window;
        }
        window.LastUsed = now;
        if (!window.Reading && now - window.ReadAt >= RefreshInterval && reads.TryTake(now))
            Read(query, window, now);
        return window.Slots == null ? null : window;
    }

    /// <summary>Forgets the windows nobody looks at any more and the rooms only they held; a few times a minute.</summary>
    public void Sweep(TimeSpan now)
    {
        if (now - lastSweep < UnusedFor)
            return;
        lastSweep = now;
        foreach (var (query, window) in windows.Where(w => now - w.Value.LastUsed > UnusedFor && !w.Value.Reading).ToList())
            windows.Remove(query);
        var held = new HashSet<LobbySlot>(windows.Values.SelectMany(w => w.Slots ?? []));
        foreach (var (name, slot) in remote.Where(r => !held.Contains(r.Value)).ToList())
            remote.Remove(name);
    }

    private void Read(WindowQuery query, ReadWindow window, TimeSpan now)
    {
        window.Reading = true;
        window.ReadAt = now;
        Reads++;
        cluster.Window(query, answer =>
        {
            window.Reading = false;
            if (answer != null)
                Take(window, answer);
        });
    }

    /// <summary>A read window replaces the last; its generation moves on only when a member would be told something new.</summary>
    private void Take(ReadWindow window, ClusterWindow answer)
    {
        var slots = new List<LobbySlot>(answer.Listings.Count);
        foreach (var (_, listing) in answer.Listings)
            slots.Add(order.TryGet(listing.Name, out var own) ? own : RemoteSlot(listing));
        bool changed = window.Slots == null || (answer.Matching, answer.Rooms, answer.Waiting) != (window.Matching, window.Rooms, window.Waiting)
            || !slots.Select(s => (s, s.Version)).SequenceEqual(window.Slots.Zip(window.Versions!));
        window.Slots = slots;
        window.Versions = [.. slots.Select(s => s.Version)];
        (window.Matching, window.Rooms, window.Waiting) = (answer.Matching, answer.Rooms, answer.Waiting);
        if (changed)
            window.Generation++;
    }

    /// <summary>Another server's room as this read shows it: a new version only when its listing changed.</summary>
    private LobbySlot RemoteSlot(ClusterListing listing)
    {
        if (!remote.TryGetValue(listing.Name, out var slot))
        {
            remote[listing.Name] = slot = new LobbySlot(listing.Name) { Remote = listing };
            return slot;
        }
        var before = slot.Remote!;
        var keys = listing.ChangedKeysSince(before);
        if (keys.Count == 0 && (before.PlayerCount, before.MaxPlayers, before.IsOpen, before.IsVisible) == (listing.PlayerCount, listing.MaxPlayers, listing.IsOpen, listing.IsVisible))
            return slot;
        // The counts and flags go with every change; the keys say which listed values go with it.
        slot.ChangedKeys = keys;
        slot.Remote = listing;
        slot.Version++;
        return slot;
    }
}

/// <summary>One window of the cluster's room list as last read: its rooms in order and the counts.</summary>
internal sealed class ReadWindow
{
    public IReadOnlyList<LobbySlot>? Slots { get; set; }
    public long[]? Versions { get; set; }
    public int Matching { get; set; }
    public int Rooms { get; set; }
    public int Waiting { get; set; }

    /// <summary>Moves on with every read that changed what a member of this window is told.</summary>
    public long Generation { get; set; }

    public TimeSpan ReadAt { get; set; }
    public TimeSpan LastUsed { get; set; }
    public bool Reading { get; set; }
}
