using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// The rooms by name and the default lobby: collects what changed in a poll and sends the lobby's
/// members one room-list update per poll. A room the lobby already lists is sent with only the
/// lobby-listed properties that changed, however often they changed in the poll; what such an
/// update costs is counted against the peers whose requests changed the room.
/// </summary>
internal sealed class RoomDirectory(ServerOutbox outbox)
{
    /// <summary>The other servers' rooms, listed beside this server's, and told of this server's changes.</summary>
    public Cluster.ClusterLink? Cluster { get; set; }

    /// <summary>Room-list messages are split near this size so one update never grows without bound.</summary>
    private const int ListChunkBytes = 4096;
    private const int CountOffset = 1;

    /// <summary>By cleaned name, in any case: "duel" and "DUEL" are one room.</summary>
    private readonly Dictionary<string, ServerRoom> rooms = new(NameRules.RoomNameComparer);
    private readonly Dictionary<ServerRoom, ListingChange> changed = [];
    private readonly List<ServerRoom> removed = [];

    public HashSet<PeerSession> LobbyMembers { get; } = [];

    /// <summary>
    /// Bytes of room-list changes each lobby member may get a second. Past it, changes wait and
    /// merge (a room changed again is sent once, as it is then), so a lobby of thousands of busy
    /// rooms costs each member at most this, a little later.
    /// </summary>
    public TokenBucket? LobbyBudget { get; init; }

    public int RoomCount => rooms.Count;

    public IEnumerable<ServerRoom> Rooms => rooms.Values;

    public int PlayersInRooms => rooms.Values.Sum(r => r.Players.Count);

    public bool TryGet(string name, out ServerRoom room) => rooms.TryGetValue(name, out room!);

    public void Add(ServerRoom room)
    {
        rooms.Add(room.Name, room);
        MarkChanged(room);
    }

    /// <summary>The room's counts or flags changed, and the lobby-listed keys given, if any.</summary>
    public void MarkChanged(ServerRoom room, IEnumerable<string>? listedKeys = null)
    {
        if (!changed.TryGetValue(room, out var change))
            changed[room] = change = new ListingChange();
        if (listedKeys != null)
            change.Keys.UnionWith(listedKeys);
        if (outbox.Payer is { } payer)
            change.CausedBy.Add(payer);
        Cluster?.LocalChanged(room);
    }

    public void Remove(ServerRoom room)
    {
        rooms.Remove(room.Name);
        changed.Remove(room);
        if (room.IsListed)
            removed.Add(room);
        Cluster?.LocalClosed(room);
    }

    public void SendFullList(PeerSession member) =>
        WriteChunks(rooms.Values.Where(r => r.IsVisible).Select(r => new ListingEntry(r, null, RoomListingKind.Complete, null, null))
            .Concat(Cluster?.CompleteListings() ?? []), [member]);

    /// <summary>
    /// Sends what changed since the last flush to every lobby member, as far as the lobby budget
    /// allows: what does not fit waits for a later flush, merged with what changes meanwhile.
    /// </summary>
    public void FlushChanges(TimeSpan now)
    {
        long allowance = long.MaxValue;
        if (LobbyMembers.Count > 0 && LobbyBudget is { } budget)
        {
            allowance = (long)budget.Available(now);
            if (allowance <= 0)
                return;
        }
        if (changed.Count == 0 && removed.Count == 0 && Cluster?.HasLobbyChanges != true)
            return;
        if (LobbyMembers.Count > 0)
            LobbyBudget?.Charge(now, WriteChunks(PendingEntries(), LobbyMembers, allowance));
        else
            _ = PendingEntries().Count();
    }

    /// <summary>What waits for the lobby, taken one entry at a time: an entry not taken stays for the next flush.</summary>
    private IEnumerable<ListingEntry> PendingEntries()
    {
        foreach (var room in removed.ToList())
        {
            removed.Remove(room);
            yield return new ListingEntry(room, null, RoomListingKind.Removed, null, null);
        }
        foreach (var entry in Cluster?.TakeLobbyChanges() ?? [])
            yield return entry;
        foreach (var (room, change) in changed.ToList())
        {
            changed.Remove(room);
            bool wasListed = room.IsListed;
            room.IsListed = room.IsVisible;
            // A room the lobby did not list yet is sent whole; so is every room to a member who
            // joined the lobby in this poll, with the full list.
            if (room.IsVisible)
                yield return new ListingEntry(room, null, wasListed ? RoomListingKind.Changes : RoomListingKind.Complete, change.Keys, change.CausedBy);
            else if (wasListed)
                yield return new ListingEntry(room, null, RoomListingKind.Removed, null, change.CausedBy);
        }
    }

    /// <summary>Sends the entries in chunks, until a chunk reaches the limit; returns the bytes each target got.</summary>
    private long WriteChunks(IEnumerable<ListingEntry> entries, HashSet<PeerSession> targets, long limit = long.MaxValue)
    {
        var writer = outbox.Writer;
        int count = 0;
        long written = 0;
        foreach (var entry in entries)
        {
            if (count == 0)
                outbox.Begin(MessageType.RoomList).WriteShort(0);
            int start = writer.Length;
            if (entry.Room != null)
                outbox.WriteListing(entry.Room, entry.Kind, entry.Keys);
            else
                outbox.WriteListing(entry.Remote!, entry.Kind, entry.Keys);
            if (entry.CausedBy != null)
            {
                foreach (var peer in entry.CausedBy)
                    peer.BytesCaused += (long)(writer.Length - start) * targets.Count;
            }
            count++;
            if (writer.Length >= ListChunkBytes || written + writer.Length >= limit)
            {
                written += writer.Length;
                SendChunk(count, targets);
                count = 0;
                if (written >= limit)
                    break;
            }
        }
        if (count > 0)
        {
            written += writer.Length;
            SendChunk(count, targets);
        }
        return written;
    }

    /// <summary>The entry count is patched in after the entries, so a chunk is written in one pass.</summary>
    private void SendChunk(int count, HashSet<PeerSession> targets)
    {
        outbox.Writer.PatchShort(CountOffset, (short)count);
        outbox.SendToAll(targets);
    }

    private sealed class ListingChange
    {
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
        public HashSet<PeerSession> CausedBy { get; } = [];
    }

    /// <summary>One room-list entry: a room of this server, or the listing of another server's room.</summary>
    public sealed record ListingEntry(ServerRoom? Room, Cluster.ClusterListing? Remote, RoomListingKind Kind, IEnumerable<string>? Keys, IEnumerable<PeerSession>? CausedBy);
}
