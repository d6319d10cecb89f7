using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>
/// Where the connection to the server stands: one phase at a time, each holding what it needs.
/// <see cref="ClientConnection"/> moves between them on what the server and the transport report,
/// on the game's requests and on the clock.
/// </summary>
internal abstract record ConnectionPhase
{
    /// <summary>The state the game reads.</summary>
    public abstract ClientState State { get; }

    /// <summary>The servers involved; null without a connection.</summary>
    public virtual ServerLink? Link => null;

    /// <summary>The room's seat, from the joined room until it is left or lost for good.</summary>
    public virtual Seat? Seat => null;

    /// <summary>What the game sends for the seat is kept here, from the room request on.</summary>
    public virtual SeatTrail? Trail => Seat?.Trail;

    /// <summary>The trail that counts the server's messages as the seat's: not while a new connection introduces itself.</summary>
    public virtual SeatTrail? Receiving => Trail;

    public virtual Reconnection? Reconnection => null;
}

/// <summary>Where the game connected (the server it goes back to) and the server the connection is with (a lost seat is asked back there).</summary>
internal sealed record ServerLink(ConnectionSettings Home, ConnectionSettings Server)
{
    public static ServerLink To(ConnectionSettings home) => new(home, home);
}

/// <summary>No connection. The settings of the last one are kept for reconnecting.</summary>
internal sealed record Idle(ConnectionSettings? LastSettings) : ConnectionPhase
{
    public override ClientState State => ClientState.Disconnected;
}

internal sealed record Connecting(ServerLink To) : ConnectionPhase
{
    public override ClientState State => ClientState.Connecting;
    public override ServerLink Link => To;
}

/// <summary>The hello went; the server checks the client's settings.</summary>
internal sealed record Introducing(ServerLink To) : ConnectionPhase
{
    public override ClientState State => ClientState.Introducing;
    public override ServerLink Link => To;
}

/// <summary>Accepted by the server, outside any room.</summary>
internal sealed record Ready(ServerLink To) : ConnectionPhase
{
    public override ClientState State => ClientState.ConnectedToMaster;
    public override ServerLink Link => To;
}

/// <summary>A room was asked for. The trail starts after the request: the server counts what follows it.</summary>
internal sealed record Joining(ServerLink To, RoomRequest Request, SeatTrail Started) : ConnectionPhase
{
    public override ClientState State => ClientState.Joining;
    public override ServerLink Link => To;
    public override SeatTrail Trail => Started;
}

/// <summary>The room is on another server of the cluster: the client connects there to present its reservation.</summary>
internal sealed record Redirecting(ServerLink To, SeatRedirect Redirect, bool Introduced) : ConnectionPhase
{
    public override ClientState State => Introduced ? ClientState.Introducing : ClientState.Connecting;
    public override ServerLink Link => To;
}

/// <summary>The reservation was presented at the room's server; the answer is a joined room or a failed join.</summary>
internal sealed record Claiming(ServerLink To, SeatRedirect Redirect, SeatTrail Started) : ConnectionPhase
{
    public override ClientState State => ClientState.Joining;
    public override ServerLink Link => To;
    public override SeatTrail Trail => Started;
}

/// <summary>The room's server could not be reached: back to the client's own server, once, to report the failed join there.</summary>
internal sealed record GoingHome(ServerLink To, SeatRedirect Redirect, bool Introduced) : ConnectionPhase
{
    public override ClientState State => Introduced ? ClientState.Introducing : ClientState.Connecting;
    public override ServerLink Link => To;
}

internal sealed record InRoom(ServerLink To, Seat Held) : ConnectionPhase
{
    public override ClientState State => ClientState.InRoom;
    public override ServerLink Link => To;
    public override Seat Seat => Held;
}

internal sealed record Leaving(ServerLink To, Seat Held) : ConnectionPhase
{
    public override ClientState State => ClientState.Leaving;
    public override ServerLink Link => To;
    public override Seat Seat => Held;
}

/// <summary>A seat kept for the player while it is away from it: reconnecting, nothing received meanwhile.</summary>
internal abstract record SeatAway(ServerLink To, Seat Held, Reconnection Lost) : ConnectionPhase
{
    public override ClientState State => ClientState.Reconnecting;
    public override ServerLink Link => To;
    public override Seat Seat => Held;
    public override SeatTrail? Receiving => null;
    public override Reconnection Reconnection => Lost;
}

/// <summary>The connection was lost in a room whose server keeps the seat: no transport until the next try.</summary>
internal sealed record Interrupted(ServerLink To, Seat Held, Reconnection Lost, long NextTryAt) : SeatAway(To, Held, Lost);

/// <summary>A new connection to the seat's server, introducing itself and then asking for the seat.</summary>
internal sealed record Rejoining(ServerLink To, Seat Held, Reconnection Lost, bool AskedSeat) : SeatAway(To, Held, Lost);

/// <summary>
/// The room's server handed the room to another server: the client connects there (once the
/// current poll is over), introduces itself and asks for the seat with the seat's hand-off key.
/// What the game sends meanwhile is kept and goes once the seat is back.
/// </summary>
internal sealed record Moving(ServerLink To, Seat Held, Reconnection Lost, MoveStep Step) : SeatAway(To, Held, Lost);

internal enum MoveStep
{
    /// <summary>Told where the room went; the old connection is still open until the poll is over.</summary>
    Told,
    Connecting,
    Introducing,
}

/// <summary>
/// The connection ends once the current poll is over (a transport must not be closed from inside
/// its own poll); until then the phase it ends reads as before. What follows was decided with the loss.
/// </summary>
internal sealed record Closing(ConnectionPhase From, ConnectionLost Loss, AfterLoss Then) : ConnectionPhase
{
    public override ClientState State => From.State;
    public override ServerLink? Link => From.Link;
    public override Seat? Seat => From.Seat;
    public override SeatTrail? Trail => From.Trail;
    public override SeatTrail? Receiving => From.Receiving;
    public override Reconnection? Reconnection => From.Reconnection;
}

internal enum AfterLoss
{
    /// <summary>Report the left room, if any, and the disconnect.</summary>
    Close,
    /// <summary>Connect again by itself and ask for the seat.</summary>
    TakeSeatBack,
    /// <summary>Back to the client's own server to report the failed join.</summary>
    GoHome,
}

/// <summary>The room request on its way, kept for a move to the room's server.</summary>
internal sealed record RoomRequest(JoinOperation Operation, string Name, RoomOptions? Options, byte[] Secret);

/// <summary>What the client keeps while it reconnects: the lost session's secret, its deadline, and how many tries went.</summary>
internal sealed record Reconnection(byte[]? Secret, long GivesUpAt, string LossMessage, int Tries = 0)
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(0.25);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(4);

    /// <summary>No pause before the first try, then 0.25 s doubling up to 4 s.</summary>
    public TimeSpan NextPause => Tries == 0
        ? TimeSpan.Zero
        : TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(Tries - 1, 8)));

    public Reconnection AfterTry() => this with { Tries = Tries + 1 };
}
