using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// The rooms by name and the default lobby. What changed in a poll goes into the lobby's order
/// once; then each member is sent what differs in the window it looks at (see <see cref="LobbyView"/>),
/// so a member's cost follows its window, not the number of rooms. In a cluster the windows are
/// the whole cluster's, read from it (<see cref="Cluster.ClusterWindows"/>); alone, they are this
/// server's. A room a member already has is sent with only the lobby-listed properties that
/// changed; what an update costs is counted against the peers whose requests changed the room,
/// and a window against the member who asked.
/// </summary>
internal sealed class RoomDirectory(ServerOutbox outbox)
{
    /// <summary>The other servers: told of this server's changes, and the cluster's windows read from them.</summary>
    public Cluster.ClusterLink? Cluster { get; set; }

    private Cluster.ClusterWindows? Windows => Cluster?.Windows;

    /// <summary>Room-list messages are split near this size so one update never grows without bound.</summary>
    private const int ListChunkBytes = 4096;
    private const int CountOffset = 1;

    /// <summary>By cleaned name, in any case: "duel" and "DUEL" are one room.</summary>
    private readonly Dictionary<string, ServerRoom> rooms = new(NameRules.RoomNameComparer);
    private readonly Dictionary<ServerRoom, ListingChange> changed = [];
    private readonly List<ServerRoom> removed = [];
    private readonly Dictionary<PeerSession, LobbyView> views = [];
    private readonly List<(LobbySlot Slot, IEnumerable<PeerSession> CausedBy)> causedThisFlush = [];
    private int lastPlayersOnline = -1;
    private bool settledSinceFlush;

    public IReadOnlyCollection<PeerSession> LobbyMembers => views.Keys;

    /// <summary>Every listed room of this server, in the lobby's order.</summary>
    public LobbyOrder Order { get; } = new();

    /// <summary>
    /// Bytes of the lobby each member may get a second, and at once. Past it, changes wait and
    /// merge (a room changed again is sent once, as it is then), so a member of a lobby of busy
    /// rooms costs at most this, a little later.
    /// </summary>
    public double LobbyBytesPerSecond { get; init; } = 4 * 1024;

    public double LobbyByteBurst { get; init; } = 16 * 1024;

    /// <summary>
    /// How often a member is told new counts (rooms, rooms waiting, matching, players online) while
    /// its window's rooms stay as they are; a change of its rooms or its own request tells them at once.
    /// </summary>
    public static readonly TimeSpan CountsInterval = TimeSpan.FromSeconds(2);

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

    /// <summary>The member is sent the top of the list at the next flush, and what changes in its window after.</summary>
    public void AddMember(PeerSession member, TimeSpan now) =>
        views[member] = new LobbyView(new TokenBucket(LobbyBytesPerSecond, LobbyByteBurst, now));

    public void RemoveMember(PeerSession member) => views.Remove(member);

    /// <summary>The member looks at another part of the list, or searches; it is sent the difference at the next flush.</summary>
    public void Show(PeerSession member, int first, int count, string search)
    {
        if (views.TryGetValue(member, out var view))
            view.Show(first, count, search);
    }

    /// <summary>
    /// Puts what changed since the last flush into the lobby's order, then sends each member what
    /// differs in its window, as far as its budget allows: what does not fit waits for a later flush.
    /// </summary>
    public void FlushChanges(TimeSpan now, int playersOnline)
    {
        bool anyChange = Settle();
        anyChange |= settledSinceFlush;
        settledSinceFlush = false;
        bool totalsChanged = playersOnline != lastPlayersOnline;
        lastPlayersOnline = playersOnline;
        bool fromCluster = Windows is { IsOn: true };
        foreach (var (member, view) in views)
        {
            var read = fromCluster ? ClusterWindow(member, view, now) : null;
            if (fromCluster && read == null)
                continue;
            if (anyChange || totalsChanged || view.Asked || view.Owes || (read != null && read.Generation != view.SeenGeneration)
                || (view.CountsDue is { } due && now >= due))
                SendWindow(member, view, read != null ? Shown(read) : LocalWindow(view), now, playersOnline);
        }
        Windows?.Sweep(now);
        causedThisFlush.Clear();
    }

    /// <summary>
    /// Brings the lobby's order up to date with the changes so far, without sending them yet: a
    /// quick match looks at the order as it is now, not as of the last flush. True when anything changed.
    /// </summary>
    public bool Settle()
    {
        bool anyChange = false;
        foreach (var entry in PendingEntries())
        {
            anyChange = true;
            string name = entry.Room.Name;
            if (entry.Kind == RoomListingKind.Removed)
            {
                Order.Remove(name);
                continue;
            }
            Order.Set(entry, entry.Kind == RoomListingKind.Changes ? entry.Keys ?? [] : null);
            if (entry.CausedBy != null && Order.TryGet(name, out var slot))
                causedThisFlush.Add((slot, entry.CausedBy.ToList()));
        }
        settledSinceFlush |= anyChange;
        return anyChange;
    }

    /// <summary>The member's window among this server's rooms.</summary>
    private ShownWindow LocalWindow(LobbyView view)
    {
        var slots = Order.Window(view.First, view.Count, view.Search, out int matching);
        return new ShownWindow(slots, matching, Order.Count, Order.WaitingCount, view.SeenGeneration);
    }

    /// <summary>
    /// The member's window of the cluster's list as last read; null until the first read answers.
    /// What the member's request paid waits with it, so the answer is paid when it can be sent.
    /// </summary>
    private Cluster.ReadWindow? ClusterWindow(PeerSession member, LobbyView view, TimeSpan now)
    {
        var read = Windows!.Get(new Cluster.WindowQuery(view.First, view.Count, view.Search), now);
        if (read == null && view.Asked)
            view.HeldAnswer += member.Answers.Take(outbox.PollNumber);
        return read;
    }

    /// <summary>A read window as the member is shown it: a room of this server that closed or was hidden since the read is left out at once.</summary>
    private ShownWindow Shown(Cluster.ReadWindow read)
    {
        var slots = read.Slots!;
        if (slots.Any(s => s.Room != null && !(Order.TryGet(s.Name, out var current) && current == s)))
            slots = [.. slots.Where(s => s.Room == null || (Order.TryGet(s.Name, out var current) && current == s))];
        return new(slots, read.Matching, read.Rooms, read.Waiting, read.Generation);
    }

    /// <summary>Sends the member what differs between its window and what it has, then the window itself when it changed.</summary>
    private void SendWindow(PeerSession member, LobbyView view, ShownWindow shown, TimeSpan now, int playersOnline)
    {
        view.SeenGeneration = shown.Generation;
        // What the member sent in this poll pays for the answer to its request, or for the rest
        // of an answer left unpaid; without a request its window changes only as others change rooms.
        long earned = member.Answers.Take(outbox.PollNumber) + view.HeldAnswer;
        view.HeldAnswer = 0;
        bool answering = view.Asked || (view.Unpaid && earned > 0);
        double allowance = view.Budget.Available(now);
        if (answering)
            allowance = Math.Min(allowance, earned);
        if (allowance <= 0)
        {
            view.Owes = !answering;
            view.Unpaid |= answering;
            view.Asked = false;
            return;
        }
        var window = shown.Slots;
        var entries = new List<(LobbySlot? Slot, string Name, RoomListingKind Kind)>();
        foreach (var name in view.Sent.Keys)
        {
            if (!window.Any(s => NameRules.RoomNameComparer.Equals(s.Name, name)))
                entries.Add((null, name, RoomListingKind.Removed));
        }
        foreach (var slot in window)
        {
            bool has = view.Sent.TryGetValue(slot.Name, out long version);
            if ((has && version == slot.Version) || (!has && view.Unpaid && !answering))
                continue;
            bool changeOnly = has && version == slot.Version - 1 && slot.ChangedKeys != null;
            entries.Add((slot, slot.Name, changeOnly ? RoomListingKind.Changes : RoomListingKind.Complete));
        }
        long limit = (long)Math.Floor(allowance);
        long written = WriteChunks(entries, member, view, limit, out bool complete);
        var figures = new WindowFigures(view.First, shown.Matching, shown.Rooms, shown.Waiting, playersOnline, [.. window.Select(s => s.Name)]);
        bool changed = !figures.Equals(view.Told);
        if (changed && view.Told is { } told && told.SameRooms(figures) && !answering && now - view.ToldAt < CountsInterval)
        {
            // The counts alone change with every room made or filled anywhere: told at most once an interval.
            view.CountsDue = view.ToldAt + CountsInterval;
        }
        else if (changed)
        {
            outbox.Begin(MessageType.RoomWindow).WriteInt(figures.First).WriteInt(figures.Matching).WriteInt(figures.Rooms)
                .WriteInt(figures.Waiting).WriteInt(figures.PlayersOnline).WriteShort((short)figures.Names.Count);
            foreach (var name in figures.Names)
                outbox.Writer.WriteString(name);
            if (written + outbox.Writer.Length <= limit)
            {
                written += outbox.Writer.Length;
                outbox.Send(member);
                view.Told = figures;
                view.ToldAt = now;
                view.CountsDue = null;
            }
            else
            {
                complete = false;
            }
        }
        view.Budget.Charge(now, written);
        if (answering)
        {
            // An answer cut short, by what the request paid or by the budget, waits for the
            // member's next request: sent later, it would be bytes nothing paid for.
            member.BytesCaused += written;
            view.Unpaid = !complete;
        }
        else
        {
            view.Owes = !complete;
        }
        view.Asked = false;
    }

    /// <summary>What waits for the lobby, taken one entry at a time: an entry not taken stays for the next flush.</summary>
    private IEnumerable<ListingEntry> PendingEntries()
    {
        foreach (var room in removed.ToList())
        {
            removed.Remove(room);
            yield return new ListingEntry(room, RoomListingKind.Removed, null, null);
        }
        foreach (var (room, change) in changed.ToList())
        {
            changed.Remove(room);
            bool wasListed = room.IsListed;
            room.IsListed = room.IsVisible;
            // A room the lobby did not list yet is sent whole; so is every room to a member who
            // joined the lobby in this poll, with the full list.
            if (room.IsVisible)
                yield return new ListingEntry(room, wasListed ? RoomListingKind.Changes : RoomListingKind.Complete, change.Keys, change.CausedBy);
            else if (wasListed)
                yield return new ListingEntry(room, RoomListingKind.Removed, null, change.CausedBy);
        }
    }

    /// <summary>Sends the entries in chunks, as far as the limit goes; what was not sent stays for the next flush. Returns the bytes sent.</summary>
    private long WriteChunks(List<(LobbySlot? Slot, string Name, RoomListingKind Kind)> entries, PeerSession member, LobbyView view, long limit, out bool complete)
    {
        complete = true;
        var writer = outbox.Writer;
        int count = 0;
        long written = 0;
        foreach (var (slot, name, kind) in entries)
        {
            if (count == 0)
                outbox.Begin(MessageType.RoomList).WriteShort(0);
            int start = writer.Length;
            if (slot == null)
                writer.WriteString(name).WriteByte((byte)kind);
            else if (slot.Room != null)
                outbox.WriteListing(slot.Room, kind, slot.ChangedKeys);
            else
                outbox.WriteListing(slot.Remote!, kind, slot.ChangedKeys);
            // An entry past the limit is taken back and waits, with the rest, for the next flush.
            if (written + writer.Length > limit)
            {
                writer.Truncate(start);
                complete = false;
                break;
            }
            ChargeCausers(slot, writer.Length - start);
            if (slot == null)
                view.Sent.Remove(name);
            else
                view.Sent[name] = slot.Version;
            count++;
            if (writer.Length >= ListChunkBytes)
            {
                written += writer.Length;
                SendChunk(count, member);
                count = 0;
            }
        }
        if (count > 0)
        {
            written += writer.Length;
            SendChunk(count, member);
        }
        return written;
    }

    /// <summary>A room's change is counted against the peers who made it, for every member it reaches.</summary>
    private void ChargeCausers(LobbySlot? slot, int bytes)
    {
        if (slot == null)
            return;
        foreach (var (changedSlot, causedBy) in causedThisFlush)
        {
            if (changedSlot != slot)
                continue;
            foreach (var peer in causedBy)
                peer.BytesCaused += bytes;
        }
    }

    /// <summary>The entry count is patched in after the entries, so a chunk is written in one pass.</summary>
    private void SendChunk(int count, PeerSession member)
    {
        outbox.Writer.PatchShort(CountOffset, (short)count);
        outbox.Send(member);
    }

    private sealed class ListingChange
    {
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
        public HashSet<PeerSession> CausedBy { get; } = [];
    }

    /// <summary>One change of a room of this server for the lobby.</summary>
    public sealed record ListingEntry(ServerRoom Room, RoomListingKind Kind, IEnumerable<string>? Keys, IEnumerable<PeerSession>? CausedBy);

    /// <summary>What a member's window shows: its rooms in order, the counts, and the generation of the cluster's read it came from.</summary>
    private sealed record ShownWindow(IReadOnlyList<LobbySlot> Slots, int Matching, int Rooms, int Waiting, long Generation);
}
