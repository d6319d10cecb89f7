namespace Barrage.Net.Server.Cluster;

/// <summary>
/// What a room server shares with the other servers of its cluster: its rooms' listings and its
/// load, the lobby's list of every server's rooms, room names, and seats in rooms held elsewhere. The server calls every member on its one
/// thread and never waits: answers arrive as callbacks run inside a later <see cref="Poll"/> (or at
/// once), so an implementation that speaks to a store queues its results for the poll to run.
/// </summary>
public interface IRoomCluster : IDisposable
{
    /// <summary>Runs what the cluster heard and answered since the last poll, on the server's thread.</summary>
    void Poll(IClusterEvents events);

    /// <summary>Gives the cluster a way to wake the server's thread when an answer is waiting for <see cref="Poll"/>.</summary>
    void WakeWith(Action wake)
    {
    }

    /// <summary>This server's rooms that changed (hidden ones too, so their names stay taken) or closed since the last poll.</summary>
    void Publish(IReadOnlyList<ClusterListing> changed, IReadOnlyList<string> closed);

    /// <summary>This server's figures, for placement and the cluster's counts.</summary>
    void ReportLoad(ServerLoad load);

    /// <summary>Where this server stands in the cluster; safe to read from any thread.</summary>
    ClusterStatus Status { get; }

    /// <summary>The other live servers together.</summary>
    ServerLoad Others { get; }

    /// <summary>The lobby's windows come from the cluster (<see cref="Window"/>); otherwise the server lists its own rooms.</summary>
    bool ListsLobby => false;

    /// <summary>A window of the whole cluster's room list as the lobby shows it; null when the cluster cannot tell now.</summary>
    void Window(WindowQuery query, Action<ClusterWindow?> done) => done(null);

    /// <summary>The live server other than this one that holds a room of the name (or is making one), or null.</summary>
    void Locate(string name, Action<string?> done) => done(null);

    /// <summary>
    /// Claims a new room's name in the whole cluster. The answer is null when this server may use
    /// it, or the id of the server that holds a room of that name.
    /// </summary>
    void ClaimName(string name, Action<string?> done);

    /// <summary>
    /// This server drains: the directory marks it so (other lobbies still list its rooms), and
    /// placement anywhere skips it. Its own new rooms go to another server whatever its load.
    /// </summary>
    void Drain();

    /// <summary>The ready server of this version, not draining and not yet tried, that a room of this draining server should go to; null when there is none.</summary>
    string? PlaceHandOff(IReadOnlyCollection<string> tried);

    /// <summary>The server a new room should be made on instead of this one, or null for this one.</summary>
    string? PlaceCreate();

    /// <summary>Asks another server to hold a seat (or a new room's name) for a player of this one.</summary>
    void RequestSeat(string serverId, SeatRequest request, Action<SeatAnswer> done);

    /// <summary>Answers a request that <see cref="IClusterEvents.SeatRequested"/> brought.</summary>
    void AnswerSeat(SeatRequest request, SeatAnswer answer);

    /// <summary>
    /// A quick match: takes the room that has waited longest for a player from the cluster's one
    /// queue of waiting rooms (on a live server of this version), or, when none waits, puts
    /// <paramref name="newRoom"/> of this server in the queue in the same step, so two players
    /// asking at once never each make a room.
    /// </summary>
    void QuickMatch(string newRoom, Action<QuickMatchAnswer> done) => done(QuickMatchAnswer.Alone);
}

/// <summary>What the cluster's queue of waiting rooms answered a quick match.</summary>
/// <param name="ServerId">The server of the room taken, this server's for a new room queued here, the holder of the new room's name when another server holds it, or null when there is no queue to ask.</param>
/// <param name="Room">The room taken, or null.</param>
/// <param name="Here">The room taken is this server's, or the new room was claimed and queued for this server, which makes it at once.</param>
public sealed record QuickMatchAnswer(string? ServerId, string? Room, bool Here)
{
    /// <summary>No queue shared with other servers: this server decides from its own rooms.</summary>
    public static QuickMatchAnswer Alone { get; } = new(null, null, false);

    public bool IsAlone => ServerId == null && !Here;
}

/// <summary>The part of the room list a lobby member looks at: from rank <paramref name="First"/>, at most <paramref name="Count"/> rooms, among those a word of whose name begins with <paramref name="Search"/> (all when empty).</summary>
public readonly record struct WindowQuery(int First, int Count, string Search);

/// <summary>A window of the cluster's room list: how many rooms match, the totals, and the rooms in order with the server of each.</summary>
public sealed record ClusterWindow(int Matching, int Rooms, int Waiting, IReadOnlyList<(string ServerId, ClusterListing Listing)> Listings);

/// <summary>What the cluster tells the server, inside <see cref="IRoomCluster.Poll"/>.</summary>
public interface IClusterEvents
{
    /// <summary>Another server asks for a seat in one of this server's rooms, or for a new room here.</summary>
    void SeatRequested(SeatRequest request);

    /// <summary>Every room of this server, for a cluster that must list them all again (after Redis came back).</summary>
    IReadOnlyList<ClusterListing> OwnRooms();

    /// <summary>How many rooms this server holds, without listing them.</summary>
    int OwnRoomCount => OwnRooms().Count;
}
