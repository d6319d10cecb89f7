namespace Barrage.Net.Server;

/// <summary>
/// Decides, for one room, what the players' own machines may not: the server knows nothing of the
/// game and hands the referee the room's objects, streams and calls as they pass, and sends what
/// it announces. Every call is made on the server's thread.
/// </summary>
public interface IRoomReferee
{
    void Spawned(int viewId, int owner, string template);

    /// <summary>
    /// An object already in play that came with its room from another server (a hand-off): its
    /// owner's next state is where it stands, not where a new object would be placed.
    /// </summary>
    void TakenOver(int viewId, int owner, string template);

    void Removed(int viewId);

    /// <summary>An owner's stream of one of its views; the referee may rewrite the state in place before it is relayed.</summary>
    StateVerdict State(int viewId, Span<byte> state);

    /// <summary>A call its sender may make; false keeps it from the room.</summary>
    /// <param name="method">The method's name in UTF-8.</param>
    /// <param name="arguments">The arguments as they arrived (see <see cref="Protocol.CallArguments"/>).</param>
    bool Call(int viewId, int sender, ReadOnlySpan<byte> method, ReadOnlySpan<byte> arguments);

    /// <summary>Moves waiting decisions on; true while some still wait for time to pass.</summary>
    bool Advance();
}

/// <summary>What became of a streamed state: relayed as it came, or changed to what its object can do.</summary>
public enum StateVerdict
{
    Relay,
    Clamped,
}

/// <summary>What a referee may ask of the server for its room.</summary>
public interface IRefereeRoom
{
    /// <summary>The server's clock.</summary>
    TimeSpan Now { get; }

    /// <summary>The player's round trip to the server as its connection measures it; zero when unknown or away.</summary>
    TimeSpan RoundTripOf(int actor);

    /// <summary>
    /// A call without arguments on a view, sent by the server itself (sender 0) to every player of
    /// the room, kept for a player who is away as everything else the room is sent.
    /// </summary>
    void Announce(int viewId, string method);

    /// <summary>The referee has a decision waiting for time to pass: <see cref="IRoomReferee.Advance"/> follows at the server's polls.</summary>
    void WakeMe();
}

/// <summary>Makes a room's referee when the room gets its first object that needs one.</summary>
public interface IRoomRefereeFactory
{
    bool Referees(string template);

    IRoomReferee Create(IRefereeRoom room);
}
