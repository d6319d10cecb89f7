using System.Net.Sockets;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Client;

/// <summary>
/// The client's connection to the server as one state machine: it owns the transport and one
/// <see cref="ConnectionPhase"/> at a time, and moves on the events the inbox reports
/// (<see cref="Handle"/>), on the game's requests and on the clock (<see cref="Service"/>).
/// Whatever a phase needs travels with it, so a seat is asked back only at the server that holds
/// it, a seat's trail starts only after its request, and a move between servers is never mistaken
/// for a lost seat.
/// </summary>
internal sealed class ClientConnection(
    Func<ConnectionSettings, IClientTransport> transportFactory,
    TimeProvider time,
    Notices notices,
    Player localPlayer,
    ListedRooms listedRooms,
    Action<string> log)
{
    private readonly PacketWriter writer = new();
    private IClientTransport? transport;
    private long serverRun;

    public ConnectionPhase Phase { get; private set; } = new Idle(null);

    public ClientState State => Phase.State;

    public Seat? Seat => Phase.Seat;

    /// <summary>In the lobby of the server the connection is with; only outside a room.</summary>
    public bool InLobby { get; private set; }

    /// <summary>How long the server keeps the seat of a player whose connection was lost; it says so when it accepts the client.</summary>
    public TimeSpan RejoinGrace { get; private set; }

    /// <summary>The settings the game connected with last.</summary>
    public ConnectionSettings? LastSettings => Phase.Link?.Home ?? (Phase as Idle)?.LastSettings;

    /// <summary>True while a transport is open or the seat waits for the next try.</summary>
    public bool IsOpen => transport != null || Phase is Interrupted;

    public bool Connect(ConnectionSettings settings)
    {
        if (Phase is Ready)
        {
            notices.Later(t => t.OnConnectedToMaster());
            return true;
        }
        if (Phase is not Idle)
            return false;
        MoveTo(new Connecting(ServerLink.To(settings)));
        if (TryOpenTransport(settings) is not { } error)
            return true;
        Close(DisconnectCause.ConnectFailed, error);
        return false;
    }

    /// <summary>Ends the connection at once; the left room, if any, and the disconnect are reported.</summary>
    public void Disconnect()
    {
        if (!IsOpen)
            return;
        transport?.Disconnect();
        Close(DisconnectCause.ClientRequest, "Disconnected by the game.");
    }

    /// <summary>Sends a room request (its body written in <paramref name="request"/>) with the hash of a fresh secret, kept for a move to the room's server.</summary>
    public bool RequestRoom(JoinOperation operation, string name, RoomOptions? options, PacketWriter request)
    {
        if (Phase is not Ready ready)
            return false;
        var (secret, commitment) = SeatRedirect.NewSecret();
        if (!SendOutsideSeat(request.WriteBytes(commitment)))
            return false;
        MoveTo(new Joining(ready.Link, new RoomRequest(operation, name, options, secret), new SeatTrail()));
        return true;
    }

    public bool LeaveRoom(bool becomeInactive)
    {
        if (Phase is not InRoom room)
            return false;
        MoveTo(new Leaving(room.Link, room.Seat));
        return Send(writer.Start(MessageType.LeaveRoom).WriteBool(becomeInactive));
    }

    /// <summary>
    /// Sends a request reliably. A message over the server's bound is not sent: the server would
    /// end the connection for it. While reconnecting, a message of the seat is kept and goes once
    /// the seat is back.
    /// </summary>
    public bool Send(PacketWriter message)
    {
        if (!FitsBound(message))
            return false;
        if (State == ClientState.Reconnecting)
        {
            Phase.Trail!.Sent(message.Span);
            return true;
        }
        if (transport == null)
            return false;
        transport.Send(message.Span, Delivery.ReliableOrdered);
        Phase.Trail?.Sent(message.Span);
        return true;
    }

    /// <summary>A stream's state: unreliable, never kept, only while in the room.</summary>
    public bool SendUnreliable(ReadOnlySpan<byte> message)
    {
        if (State != ClientState.InRoom || transport == null)
            return false;
        transport.Send(message, Delivery.Unreliable);
        return true;
    }

    /// <summary>One frame of the connection: the clock of reconnecting, what arrived, a loss the poll reported, the seat's receipts.</summary>
    public void Service(IClientTransportEvents inbox)
    {
        KeepReconnecting();
        transport?.Poll(inbox);
        EndClosing();
        StartMoving();
        AcknowledgeReceived();
    }

    /// <summary>The transition table: an event that does not answer the phase changes nothing.</summary>
    public void Handle(ConnectionEvent happened)
    {
        switch (Phase, happened)
        {
            case (Connecting c, TransportConnected):
                Introduce(new Introducing(c.Link), announced: true);
                break;
            case (Redirecting { Introduced: false } r, TransportConnected):
                Introduce(r with { Introduced = true }, announced: false);
                break;
            case (GoingHome { Introduced: false } g, TransportConnected):
                Introduce(g with { Introduced = true }, announced: false);
                break;
            case (Rejoining { AskedSeat: false } r, TransportConnected):
                Introduce(r, announced: true);
                break;
            case (Moving { Step: MoveStep.Connecting } m, TransportConnected):
                Introduce(m with { Step = MoveStep.Introducing }, announced: false);
                break;

            case (Idle or Closing, ConnectionLost):
                break;
            case (_, ConnectionLost lost):
                MoveTo(new Closing(Phase, lost, AfterLosing(Phase, lost.Cause)));
                break;

            case (Moving { Step: MoveStep.Introducing } m, Welcomed welcome):
                RejoinGrace = welcome.RejoinGrace;
                serverRun = welcome.ServerRun;
                AskForSeat(new Rejoining(m.Link, m.Held, m.Lost, AskedSeat: false));
                break;
            case (Rejoining { AskedSeat: false } back, Welcomed welcome) when back.Seat.ServerRun != 0 && welcome.ServerRun != back.Seat.ServerRun:
                // The server process started again: it holds no seat of the old one, so none is asked for.
                MoveTo(new Closing(back, new ConnectionLost(DisconnectCause.Timeout, NetworkClient.ServerRestartedMessage, CloseTransport: true), AfterLoss.Close));
                break;
            case (_, Welcomed welcome):
                RejoinGrace = welcome.RejoinGrace;
                serverRun = welcome.ServerRun;
                if (Phase is Rejoining { AskedSeat: false } rejoining)
                    AskForSeat(rejoining);
                break;
            case (Introducing i, Accepted):
                MoveTo(new Ready(i.Link));
                notices.Now(t => t.OnConnectedToMaster());
                break;
            case (Redirecting { Introduced: true } r, Accepted):
                r.Redirect.WriteClaim(writer, transport?.ResumeSecret ?? []);
                SendOutsideSeat(writer);
                MoveTo(new Claiming(r.Link, r.Redirect, new SeatTrail()));
                break;
            case (GoingHome { Introduced: true } g, Accepted):
                MoveTo(new Ready(g.Link));
                FailRedirect(g.Redirect, new JoinRefused(g.Redirect.Operation, ErrorCode.RoomNotFound, SeatRedirect.UnreachableMessage));
                break;

            case (_, LobbyChanged lobby):
                InLobby = lobby.InLobby && MayBeInLobby(Phase);
                break;

            case (InRoom r, RoomMoved moved):
                Move(r, moved);
                break;
            case (Leaving, RoomMoved):
                // The leave went to a server that no longer holds the room: the room is left, and so is that server.
                MoveTo(new Closing(Phase, new ConnectionLost(DisconnectCause.ServerClosed, ServerRestartingMessage, CloseTransport: true), AfterLoss.Close));
                break;

            case (Joining j, RoomElsewhere elsewhere):
                FollowRedirect(j, elsewhere);
                break;
            case (_, RoomElsewhere elsewhere):
                log($"A redirect for room \"{elsewhere.Room}\" that answers no request on its way was ignored.");
                break;

            case (Joining j, RoomJoined joined):
                Enter(j.Link, j.Trail, joined);
                break;
            case (Claiming c, RoomJoined joined):
                Enter(c.Link, c.Trail, joined);
                break;
            case (Ready r, RoomJoined joined):
                // A room the server put the player in without a request on its way: the seat counts from here.
                var trail = new SeatTrail();
                trail.StartReceiving();
                Enter(r.Link, trail, joined);
                break;
            case (Joining j, JoinRefused refused):
                MoveTo(new Ready(j.Link));
                notices.Now(refused.Tell);
                break;
            case (Claiming c, JoinRefused refused):
                MoveTo(new Ready(c.Link));
                FailRedirect(c.Redirect, refused);
                break;
            case (_, JoinRefused refused):
                notices.Now(refused.Tell);
                break;

            case (InRoom or Leaving, RoomLeft):
                // The connection to the master is reported after the left room.
                MoveTo(new Ready(Phase.Link!));
                notices.Later(t => t.OnConnectedToMaster());
                notices.Now(t => t.OnLeftRoom());
                break;

            case (Rejoining { AskedSeat: true } r, SeatResumed resumed):
                Resume(r, resumed.ServerReceived);
                break;
            case (Rejoining { AskedSeat: true }, SeatRefused refused):
                MoveTo(new Closing(Phase, new ConnectionLost(DisconnectCause.Timeout, $"The room could not be joined again: {refused.Message}", CloseTransport: true), AfterLoss.Close));
                break;
        }
    }

    /// <summary>Counts what the server sends the seat from its joined room on; the server keeps what the client has not said it has.</summary>
    public void CountReceived(bool joinedRoom)
    {
        if (Phase.Receiving is not { } trail)
            return;
        if (joinedRoom)
            trail.StartReceiving();
        else
            trail.Received();
    }

    public void Dispose()
    {
        transport?.Disconnect();
        transport?.Dispose();
        transport = null;
        MoveTo(new Idle(LastSettings));
    }

    public long DeadlineIn(TimeSpan span) => time.GetTimestamp() + (long)(span.TotalSeconds * time.TimestampFrequency);

    public TimeSpan TimeUntil(long timestamp)
    {
        var left = time.GetElapsedTime(time.GetTimestamp(), timestamp);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>
    /// What a loss leads to, decided when it is reported: a seat the server keeps is taken back,
    /// a move to the room's server that fails goes back home, anything else ends the connection.
    /// </summary>
    private AfterLoss AfterLosing(ConnectionPhase phase, DisconnectCause cause)
    {
        bool broke = cause is DisconnectCause.Timeout or DisconnectCause.ConnectFailed;
        return phase switch
        {
            InRoom when broke && RejoinGrace > TimeSpan.Zero && transport?.ResumeSecret != null => AfterLoss.TakeSeatBack,
            Rejoining when broke => AfterLoss.TakeSeatBack,
            // The server the room left may end the old connection any way it likes: the seat is elsewhere.
            Moving => AfterLoss.TakeSeatBack,
            Redirecting or Claiming => AfterLoss.GoHome,
            _ => AfterLoss.Close,
        };
    }

    private void EndClosing()
    {
        if (Phase is not Closing closing)
            return;
        if (closing.Loss.CloseTransport)
            transport?.Disconnect();
        switch (closing.Then, closing.From)
        {
            case (AfterLoss.TakeSeatBack, InRoom room):
                log($"The connection was lost ({closing.Loss.Message}); connecting again to take the seat back.");
                notices.Later(t => t.OnConnectionInterrupted());
                WaitForNextTry(room.Link, room.Seat, new Reconnection(transport?.ResumeSecret, DeadlineIn(RejoinGrace), closing.Loss.Message));
                break;
            case (AfterLoss.TakeSeatBack, Rejoining rejoining):
                WaitForNextTry(rejoining.Link, rejoining.Seat, rejoining.Reconnection);
                break;
            case (AfterLoss.TakeSeatBack, Moving moving):
                WaitForNextTry(moving.Link, moving.Seat, moving.Reconnection);
                break;
            case (AfterLoss.GoHome, Redirecting redirecting):
                GoHome(redirecting.Link, redirecting.Redirect);
                break;
            case (AfterLoss.GoHome, Claiming claiming):
                GoHome(claiming.Link, claiming.Redirect);
                break;
            default:
                Close(closing.Loss.Cause, closing.Loss.Message);
                break;
        }
    }

    private const string ServerRestartingMessage = "This server is restarting.";

    /// <summary>How long a moved seat is tried at its new server before the room counts as lost; the new server holds it at least this long.</summary>
    private static readonly TimeSpan MoveWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The room went to another server: the seat is asked for there with the key derived from this
    /// session's secret, which the new server got from the old one. The connection moves after the poll.
    /// </summary>
    private void Move(InRoom room, RoomMoved moved)
    {
        if (transport?.ResumeSecret is not { } secret)
        {
            MoveTo(new Closing(room, new ConnectionLost(DisconnectCause.ServerClosed, "The room moved to another server, and this connection cannot prove its seat there.", CloseTransport: true), AfterLoss.Close));
            return;
        }
        var seat = room.Seat;
        log($"Room \"{seat.Room.Name}\" moved to {moved.Host}:{moved.Port}; taking the seat back there.");
        seat.ServerRun = 0;
        seat.ForgetRelayedNumbers();
        var key = ResumeProof.HandOffKey(secret, seat.Room.Name, seat.LocalActor);
        var wait = RejoinGrace > MoveWait ? RejoinGrace : MoveWait;
        MoveTo(new Moving(room.Link with { Server = room.Link.Home with { Host = moved.Host, Port = moved.Port } }, seat,
            new Reconnection(key, DeadlineIn(wait), "The room's new server could not be reached."), MoveStep.Told));
        notices.Later(t => t.OnMovingToAnotherServer());
    }

    private void StartMoving()
    {
        if (Phase is Moving { Step: MoveStep.Told } moving)
            Reopen(moving with { Step = MoveStep.Connecting });
    }

    /// <summary>The room's server could not be reached: back to the client's own server, to report the failed join there.</summary>
    private void GoHome(ServerLink link, SeatRedirect redirect)
    {
        log(SeatRedirect.UnreachableMessage + " Going back.");
        Reopen(new GoingHome(ServerLink.To(link.Home), redirect, Introduced: false));
    }

    /// <summary>
    /// The connection is gone but the seat is kept: a new connection is made at once, then after
    /// a growing pause, from a new port, until the grace period is over.
    /// </summary>
    private void WaitForNextTry(ServerLink link, Seat seat, Reconnection reconnection)
    {
        DropTransport();
        MoveTo(new Interrupted(link, seat, reconnection.AfterTry(), DeadlineIn(reconnection.NextPause)));
    }

    private void KeepReconnecting()
    {
        if (Phase.Reconnection is not { } reconnection)
            return;
        if (TimeUntil(reconnection.GivesUpAt) <= TimeSpan.Zero)
        {
            transport?.Disconnect();
            Close(DisconnectCause.Timeout, reconnection.LossMessage);
            return;
        }
        if (Phase is not Interrupted interrupted || TimeUntil(interrupted.NextTryAt) > TimeSpan.Zero)
            return;
        // The seat is asked back at the server that holds it: the one the connection was with.
        MoveTo(new Rejoining(interrupted.Link, interrupted.Seat, reconnection, AskedSeat: false));
        if (TryOpenTransport(interrupted.Link.Server) is { } error)
        {
            // No network yet (no route, no address): the next try comes after the next pause.
            log($"Connecting again failed: {error}");
            WaitForNextTry(interrupted.Link, interrupted.Seat, reconnection);
        }
    }

    /// <summary>The transport is up: the client presents itself, and the game hears of it unless this is a move between servers.</summary>
    private void Introduce(ConnectionPhase next, bool announced)
    {
        MoveTo(next);
        bool sent = SendOutsideSeat(writer.Start(MessageType.Hello).WriteString(next.Link!.Home.AppId).WriteString(next.Link.Home.Version)
            .WriteString(localPlayer.NickName).WriteProperties([.. localPlayer.CustomProperties]));
        if (!sent)
            Handle(new ConnectionLost(DisconnectCause.Refused, "The player properties set before connecting are too large to present to the server.", CloseTransport: true));
        // A move to another server of the cluster keeps the lobby's list: a failed join goes back to a lobby.
        if (!announced)
            return;
        listedRooms.Clear();
        notices.Later(t => t.OnConnected());
    }

    /// <summary>Accepted by the seat's server again: the seat is asked back with a proof that this game held the secret of the lost session.</summary>
    private void AskForSeat(Rejoining rejoining)
    {
        if (transport?.ResumeSecret is not { } newSecret || rejoining.Reconnection.Secret is not { } oldSecret)
        {
            MoveTo(new Closing(rejoining, new ConnectionLost(DisconnectCause.Timeout, rejoining.Reconnection.LossMessage, CloseTransport: true), AfterLoss.Close));
            return;
        }
        var seat = rejoining.Seat;
        SendOutsideSeat(writer.Start(MessageType.ResumeSeat).WriteString(seat.Room.Name).WriteInt(seat.LocalActor).WriteInt(seat.Trail.ReceivedCount)
            .WriteBytes(ResumeProof.Compute(oldSecret, newSecret, seat.LocalActor)));
        MoveTo(rejoining with { AskedSeat = true });
    }

    /// <summary>
    /// The seat is this session's again: the messages the server did not get from the lost session
    /// go again, in order, before anything new; then the game is told.
    /// </summary>
    private void Resume(Rejoining rejoining, int serverReceived)
    {
        rejoining.Seat.ServerRun = serverRun;
        MoveTo(new InRoom(rejoining.Link, rejoining.Seat));
        var link = transport!;
        if (!rejoining.Seat.Trail.ResendAfter(serverReceived, message => link.Send(message, Delivery.ReliableOrdered)))
            log("Some messages sent before the connection was lost could not be sent again.");
        notices.Later(t => t.OnRejoinedRoom());
    }

    /// <summary>
    /// The server sent the room request on to another server of its cluster: leave this one and
    /// present the reservation there. Only the answer to the request on its way is followed.
    /// </summary>
    private void FollowRedirect(Joining joining, RoomElsewhere elsewhere)
    {
        var request = joining.Request;
        if (elsewhere.Operation != request.Operation
            || (request.Operation != JoinOperation.QuickMatch && !NameRules.RoomNameComparer.Equals(NameRules.CleanRoomName(request.Name), elsewhere.Room)))
        {
            log($"A redirect for room \"{elsewhere.Room}\" that answers no request on its way was ignored.");
            return;
        }
        log($"Room \"{elsewhere.Room}\" is on {elsewhere.Host}:{elsewhere.Port}; moving there.");
        var redirect = new SeatRedirect(elsewhere.Operation, elsewhere.Room, request.Options, elsewhere.Token, request.Secret, InLobby);
        var roomServer = joining.Link.Home with { Host = elsewhere.Host, Port = elsewhere.Port };
        Reopen(new Redirecting(joining.Link with { Server = roomServer }, redirect, Introduced: false));
    }

    /// <summary>After a failed join at the end of a move, the player is back in a lobby: this server's.</summary>
    private void FailRedirect(SeatRedirect redirect, JoinRefused refused)
    {
        notices.Now(refused.Tell);
        if (!redirect.WasInLobby)
            return;
        var gone = listedRooms.ForgetAll();
        if (gone.Count > 0)
            notices.Later(t => t.OnRoomListUpdate(gone));
        Send(LobbyRequest.Pad(writer.Start(MessageType.JoinLobby)));
    }

    private void Enter(ServerLink link, SeatTrail trail, RoomJoined joined)
    {
        localPlayer.ActorNumber = joined.LocalActor;
        MoveTo(new InRoom(link, new Seat(joined.Room, joined.LocalActor, trail, joined.FirstViewId, joined.ViewIdCount) { ServerRun = serverRun }));
    }

    /// <summary>Ends the connection: queued notifications of the old connection are dropped, a left room and the disconnect are reported.</summary>
    private void Close(DisconnectCause cause, string message)
    {
        bool wasInRoom = Phase.Seat != null;
        var lastSettings = LastSettings;
        DropTransport();
        MoveTo(new Idle(lastSettings));
        notices.DropPending();
        if (wasInRoom)
            notices.Later(t => t.OnLeftRoom());
        notices.Later(t => t.OnDisconnected(cause, message));
    }

    /// <summary>Replaces the connection without telling the game: a move between servers of one cluster.</summary>
    private void Reopen(ConnectionPhase next)
    {
        transport?.Disconnect();
        DropTransport();
        MoveTo(next);
        if (TryOpenTransport(next.Link!.Server) is { } error)
            Handle(new ConnectionLost(DisconnectCause.ConnectFailed, error, CloseTransport: false));
    }

    /// <summary>A new transport connecting to the server; the reason when the address cannot be used (an unknown host name).</summary>
    private string? TryOpenTransport(ConnectionSettings server)
    {
        try
        {
            transport = transportFactory(server);
            transport.Connect(server.Host, server.Port);
            return null;
        }
        catch (Exception error) when (error is SocketException or ArgumentException or InvalidOperationException)
        {
            return $"Cannot connect to {server.Host}:{server.Port}: {error.Message}";
        }
    }

    private void DropTransport()
    {
        transport?.Dispose();
        transport = null;
    }

    /// <summary>The one place the phase changes: the local player has an actor number only with a seat, and a lobby only outside a room.</summary>
    private void MoveTo(ConnectionPhase next)
    {
        if (next.Seat == null)
            localPlayer.ActorNumber = 0;
        if (!MayBeInLobby(next))
            InLobby = false;
        Phase = next;
    }

    private static bool MayBeInLobby(ConnectionPhase phase) => phase is Ready or Joining or Closing;

    /// <summary>Tells the server now and then how many of the room's messages arrived, so it need not keep them.</summary>
    private void AcknowledgeReceived()
    {
        if (Phase is not InRoom room || transport == null || !room.Seat.Trail.WantsAcknowledging(time.GetTimestamp(), time.TimestampFrequency))
            return;
        transport.Send(writer.Start(MessageType.Received).WriteInt(room.Seat.Trail.ReceivedCount).Span, Delivery.ReliableOrdered);
    }

    /// <summary>The introduction, the room request, the claim and the ask for the seat: the connection's own, no message of the seat.</summary>
    private bool SendOutsideSeat(PacketWriter message)
    {
        if (transport == null || !FitsBound(message))
            return false;
        transport.Send(message.Span, Delivery.ReliableOrdered);
        return true;
    }

    private bool FitsBound(PacketWriter message)
    {
        if (message.Length <= ProtocolLimits.MaxMessageBytes)
            return true;
        log($"A request of {message.Length} bytes is over the bound of {ProtocolLimits.MaxMessageBytes}; send its values in smaller parts.");
        return false;
    }
}
