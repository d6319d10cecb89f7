using System.Net.Sockets;
using System.Numerics;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net;

/// <summary>
/// The game's side of the networking service. Call <see cref="Service"/> once a frame on the main
/// thread: it takes what arrived and delivers every notification to the registered
/// <see cref="INetworkCallbacks"/> targets, in the order the server sent them. Requests return
/// false when they cannot be sent now (wrong state, a value over its bound); their results come
/// back as notifications.
/// </summary>
public sealed class NetworkClient : IDisposable
{
    private readonly Func<ConnectionSettings, IClientTransport> transportFactory;
    private readonly CallbackTargets targets = new();
    private readonly Queue<Action> pending = new();
    private readonly PacketWriter writer = new();
    private readonly ViewIdPool viewIds = new();
    private readonly Dictionary<int, uint> sentStates = [];
    private readonly Dictionary<int, uint> receivedStates = [];
    private readonly ClientInbox inbox;
    private readonly TimeProvider time;
    private readonly SeatTrail seat = new();
    private IClientTransport? transport;
    private Reconnection? reconnection;
    private ConnectionSettings? settings;
    /// <summary>The server the connection is with: the one connected to, or the room's server a redirect moved to; a lost seat is asked back there.</summary>
    private ConnectionSettings? currentServer;
    private string nickName = "";
    private (DisconnectCause Cause, string Message, bool CloseTransport)? closing;
    private (JoinOperation Operation, string Name, RoomOptions? Options, byte[] Secret) lastRoomRequest;
    private SeatRedirect? redirect;

    /// <summary>A client over LiteNetLib UDP.</summary>
    public NetworkClient()
        : this(s => new LiteNetClientTransport(s))
    {
    }

    /// <summary>A client over the given transport, for example the in-memory one in tests.</summary>
    /// <param name="time">The clock of reconnecting and of the seats other players may come back to; tests move it with their frames.</param>
    public NetworkClient(Func<ConnectionSettings, IClientTransport> transportFactory, TimeProvider? time = null)
    {
        this.transportFactory = transportFactory;
        this.time = time ?? TimeProvider.System;
        inbox = new ClientInbox(this);
        LocalPlayer = new Player(this, 0, "", isLocal: true);
    }

    public ClientState State { get; private set; }

    /// <summary>True while a connection to the server is up, also before the server accepted the client.</summary>
    public bool IsConnected => State >= ClientState.Introducing;

    /// <summary>True when requests can be sent: the server has accepted the client.</summary>
    public bool IsConnectedAndReady => State >= ClientState.ConnectedToMaster;

    public bool InLobby { get; internal set; }

    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;

    /// <summary>
    /// In a room, or reconnecting to the seat: the room's requests (calls, spawns, removals,
    /// properties) are sent, or kept while reconnecting and sent once the seat is back, in order.
    /// </summary>
    public bool HoldsSeat => CurrentRoom != null && State is ClientState.InRoom or ClientState.Reconnecting;

    /// <summary>The connection was lost in a room and the client is getting its seat back (<see cref="ClientState.Reconnecting"/>).</summary>
    public bool IsReconnecting => State == ClientState.Reconnecting;

    /// <summary>While reconnecting: how long the room still keeps this player's seat, as far as this client knows.</summary>
    public TimeSpan? ReconnectTimeLeft => reconnection is { } r ? TimeUntil(r.GivesUpAt) : null;

    /// <summary>How long the server keeps the seat of a player whose connection was lost; it says so when it accepts the client.</summary>
    public TimeSpan RejoinGrace { get; internal set; }

    public Room? CurrentRoom { get; internal set; }

    public Player LocalPlayer { get; }

    /// <summary>Players connected to the server, refreshed every few seconds.</summary>
    public int CountOfPlayers { get; internal set; }

    public int CountOfRooms { get; internal set; }

    public int CountOfPlayersInRooms { get; internal set; }

    /// <summary>States a second that views should stream; the game's network views read it.</summary>
    public int StateSendRate { get; set; } = NetworkDefaults.StateSendRate;

    /// <summary>
    /// While true, <see cref="Service"/> keeps notifications queued instead of delivering them, for
    /// example while a scene loads so its behaviours still get the room's spawns and calls.
    /// </summary>
    public bool DeliveryPaused { get; set; }

    /// <summary>Lines about refused requests and protocol trouble, for the game's debug log.</summary>
    public event Action<string>? DebugLog;

    /// <summary>
    /// The local nick name; set it at any time, it reaches the server when connected. It is cleaned
    /// and cut as the server cleans it (<see cref="NameRules"/>), so the local player reads the name
    /// the other players see.
    /// </summary>
    public string NickName
    {
        get => nickName;
        set
        {
            nickName = NameRules.CleanNickName(value ?? "");
            LocalPlayer.NickName = nickName;
            if (IsConnectedAndReady)
                Send(writer.Start(MessageType.SetNickName).WriteString(nickName));
        }
    }

    public void AddCallbackTarget(INetworkCallbacks target) => targets.Add(target);

    public void RemoveCallbackTarget(INetworkCallbacks target) => targets.Remove(target);

    /// <summary>
    /// Connects with the given settings. When already connected and outside a room, the connection
    /// to the master server is reported again instead, so a lobby that starts anew can join the lobby.
    /// An address that cannot be used (an unknown host name) is reported as a failed connection.
    /// </summary>
    public bool Connect(ConnectionSettings connectionSettings)
    {
        if (State == ClientState.ConnectedToMaster)
        {
            Enqueue(() => targets.Notify(t => t.OnConnectedToMaster()));
            return true;
        }
        if (State != ClientState.Disconnected)
            return false;
        settings = connectionSettings;
        currentServer = connectionSettings;
        State = ClientState.Connecting;
        try
        {
            transport = transportFactory(connectionSettings);
            transport.Connect(connectionSettings.Host, connectionSettings.Port);
        }
        catch (Exception error) when (error is SocketException or ArgumentException or InvalidOperationException)
        {
            CloseConnection(DisconnectCause.ConnectFailed, $"Cannot connect to {connectionSettings.Host}:{connectionSettings.Port}: {error.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Connects again with the last settings.</summary>
    public bool Reconnect()
    {
        if (settings == null)
            return false;
        Disconnect();
        return Connect(settings);
    }

    /// <summary>Closes the connection; the disconnect (and a left room) is reported at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (transport == null && !IsReconnecting)
            return;
        transport?.Disconnect();
        CloseConnection(DisconnectCause.ClientRequest, "Disconnected by the game.");
    }

    /// <summary>Takes what arrived and delivers the queued notifications. Call it on the main thread between frames.</summary>
    public void Service()
    {
        if (reconnection != null)
            KeepReconnecting();
        transport?.Poll(inbox);
        if (closing is var (cause, message, closeTransport))
        {
            closing = null;
            if (closeTransport)
                transport?.Disconnect();
            if (MayTakeSeatBack(cause))
                ReconnectToSeat(message);
            else if (!TryGoHome())
                CloseConnection(cause, message);
        }
        AcknowledgeReceived();
        while (!DeliveryPaused && pending.TryDequeue(out var notification))
            notification();
    }

    public bool JoinLobby() => SendIf(IsConnectedAndReady && !InRoom && !InLobby, MessageType.JoinLobby);

    public bool LeaveLobby() => SendIf(InLobby, MessageType.LeaveLobby);

    public bool CreateRoom(string name, RoomOptions? options = null) => RequestRoom(MessageType.CreateRoom, JoinOperation.Create, name, options);

    public bool JoinRoom(string name)
    {
        if (!CanRequestRoom(name, JoinOperation.Join))
            return false;
        State = ClientState.Joining;
        writer.Start(MessageType.JoinRoom).WriteString(name);
        bool sent = Send(WithCommitment(JoinOperation.Join, name, null));
        seat.StartSending();
        return sent;
    }

    /// <summary>
    /// Joins the named room, or creates it with the options when it does not exist. It is a join:
    /// whether it fails here or on the server, <see cref="INetworkCallbacks.OnJoinRoomFailed"/> reports it.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => RequestRoom(MessageType.JoinOrCreateRoom, JoinOperation.JoinOrCreate, name, options);

    /// <summary>
    /// Leaves the current room. Becoming an inactive player is accepted and treated as leaving.
    /// While reconnecting, the client stops trying and reports the room left and the connection closed.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (IsReconnecting)
        {
            Disconnect();
            return true;
        }
        if (!InRoom)
            return false;
        State = ClientState.Leaving;
        return Send(writer.Start(MessageType.LeaveRoom).WriteBool(becomeInactive));
    }

    /// <summary>
    /// Spawns a networked object of the named template. The view id is returned at once, so the
    /// game creates its own copy right away; the other players get <see cref="INetworkCallbacks.OnObjectSpawned"/>.
    /// Returns 0 when not in a room or out of view ids.
    /// </summary>
    public int Spawn(string template, Vector3 position, Vector3 rotation)
    {
        if (!HoldsSeat || template.Length > ProtocolLimits.MaxTemplateNameLength)
            return Refuse(0, $"Cannot spawn \"{template}\" now.");
        if (!viewIds.TryTake(out int viewId))
        {
            RequestViewIdsIfLow();
            return Refuse(0, "No view id left; more are on their way.");
        }
        RequestViewIdsIfLow();
        CurrentRoom!.AddObject(new NetworkObjectInfo(viewId, LocalPlayer.ActorNumber, template, position, rotation));
        Send(writer.Start(MessageType.Spawn).WriteInt(viewId).WriteString(template).WriteVector3(position).WriteVector3(rotation));
        return viewId;
    }

    /// <summary>Removes a networked object for everybody; the owner or the master may. Every machine gets <see cref="INetworkCallbacks.OnObjectRemoved"/>.</summary>
    public bool Remove(int viewId) => HoldsSeat && Send(writer.Start(MessageType.Remove).WriteInt(viewId));

    /// <summary>
    /// Sends a remote call to every player of the room, this one included, through the view.
    /// Arguments may be int, float, bool, string or Vector3, together at most 2 KiB.
    /// </summary>
    public bool SendCall(int viewId, string method, params object?[] arguments)
    {
        if (!HoldsSeat || method.Length > ProtocolLimits.MaxMethodNameLength || arguments.Length > ProtocolLimits.MaxCallArguments)
            return Refuse(false, $"Cannot send call {method} now.");
        if (!Array.TrueForAll(arguments, NetValues.IsArgument))
            return Refuse(false, $"Call {method} has an argument of a type that cannot be sent.");
        writer.Start(MessageType.Call).WriteInt(viewId).WriteString(method);
        int argumentsStart = writer.Length;
        writer.WriteShort((short)arguments.Length);
        foreach (var argument in arguments)
            writer.WriteValue(argument);
        if (writer.Length - argumentsStart > ProtocolLimits.MaxCallArgumentsBytes)
            return Refuse(false, $"The arguments of call {method} are over {ProtocolLimits.MaxCallArgumentsBytes} bytes.");
        return Send(writer);
    }

    /// <summary>Streams the observed state of a view this player owns (or, for a scene view, the master). Unreliable; newer replaces older.</summary>
    public bool SendState(int viewId, ReadOnlySpan<byte> state)
    {
        if (!InRoom || state.Length > ProtocolLimits.MaxStateBytes)
            return false;
        uint sequence = sentStates.GetValueOrDefault(viewId) + 1;
        sentStates[viewId] = sequence;
        writer.Start(MessageType.State).WriteInt(viewId).WriteUInt(sequence).WriteBytes(state);
        transport!.Send(writer.Span, Delivery.Unreliable);
        return true;
    }

    public void Dispose()
    {
        transport?.Disconnect();
        transport?.Dispose();
        transport = null;
    }

    internal bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        var merged = new Dictionary<string, object?>(LocalPlayer.CustomProperties);
        PropertyTable.Apply(merged, changes);
        if (!NetValues.FitsPropertyBounds(merged))
            return Refuse(false, "Player properties over their bound or of a type that cannot be sent.");
        if (!IsConnectedAndReady && !IsReconnecting)
        {
            // Not connected yet: kept here and presented to the server with the introduction.
            LocalPlayer.Apply(changes);
            return true;
        }
        return Send(writer.Start(MessageType.SetPlayerProperties).WriteProperties([.. changes]));
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!HoldsSeat)
            return false;
        var merged = new Dictionary<string, object?>(CurrentRoom!.CustomProperties);
        PropertyTable.Apply(merged, changes);
        if (!NetValues.FitsPropertyBounds(merged) || !NetValues.FitsLobbyListing(merged, CurrentRoom.PropertiesListedInLobby))
            return Refuse(false, "Room properties over their bound or of a type that cannot be sent.");
        return Send(writer.Start(MessageType.SetRoomProperties).WriteProperties([.. changes]));
    }

    internal void SendSeats(IReadOnlyList<int> actors)
    {
        if (!HoldsSeat || actors.Count > byte.MaxValue)
            return;
        writer.Start(MessageType.SetSeats).WriteByte((byte)actors.Count);
        foreach (int actor in actors)
            writer.WriteInt(actor);
        Send(writer);
    }

    internal void SendRoomFlags(bool? open, bool? visible)
    {
        if (!HoldsSeat)
            return;
        byte present = (byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0));
        Send(writer.Start(MessageType.SetRoomFlags).WriteByte(present).WriteBool(open ?? false).WriteBool(visible ?? false));
    }

    /// <summary>Ends the connection once the current poll is over: a transport must not be closed from inside its own poll.</summary>
    internal void CloseAfterPoll(DisconnectCause cause, string message, bool closeTransport) =>
        closing ??= (cause, message, closeTransport);

    internal void Enqueue(Action notification) => pending.Enqueue(notification);

    internal void Notify(Action<INetworkCallbacks> notification) => targets.Notify(notification);

    internal void Log(string line) => DebugLog?.Invoke(line);

    internal void SendHello()
    {
        if (!IsReconnecting)
            State = ClientState.Introducing;
        bool sent = SendOutsideSeat(writer.Start(MessageType.Hello).WriteString(settings!.AppId).WriteString(settings.Version)
            .WriteString(nickName).WriteProperties([.. LocalPlayer.CustomProperties]));
        if (!sent)
            CloseAfterPoll(DisconnectCause.Refused, "The player properties set before connecting are too large to present to the server.", closeTransport: true);
    }

    internal void BecomeReady() => State = ClientState.ConnectedToMaster;

    /// <summary>Counts what the server sends the seat from its joined room on; the server keeps what the client has not said it has.</summary>
    internal void CountReceived(bool joinedRoom)
    {
        if (joinedRoom)
            seat.StartReceiving();
        else
            seat.Received();
    }

    /// <summary>
    /// Accepted by the server again: while reconnecting the seat is asked back instead of the
    /// connection being reported, with a proof that this game held the secret of the lost session.
    /// </summary>
    internal bool ResumeInsteadOfWelcome()
    {
        if (reconnection is not { } r || !IsReconnecting)
            return false;
        if (transport?.ResumeSecret is not { } newSecret || r.Secret == null || CurrentRoom == null)
        {
            reconnection = null;
            CloseAfterPoll(DisconnectCause.Timeout, r.LossMessage, closeTransport: true);
            return true;
        }
        int actor = LocalPlayer.ActorNumber;
        SendOutsideSeat(writer.Start(MessageType.ResumeSeat).WriteString(CurrentRoom.Name).WriteInt(actor).WriteInt(seat.ReceivedCount)
            .WriteBytes(ResumeProof.Compute(r.Secret, newSecret, actor)));
        return true;
    }

    /// <summary>
    /// The seat is this session's again: the messages the server did not get from the lost session
    /// go again, in order, before anything new; then the game is told.
    /// </summary>
    internal void SeatResumed(int serverReceived)
    {
        if (reconnection == null || transport == null)
            return;
        reconnection = null;
        State = ClientState.InRoom;
        seat.ResumeReceiving();
        if (!seat.ResendAfter(serverReceived, message => transport.Send(message, Delivery.ReliableOrdered)))
            Log("Some messages sent before the connection was lost could not be sent again.");
        Enqueue(() => targets.Notify(t => t.OnRejoinedRoom()));
    }

    /// <summary>The seat cannot be had back: the room is left as after any lost connection.</summary>
    internal void SeatRefused(string message)
    {
        if (reconnection == null)
            return;
        reconnection = null;
        CloseAfterPoll(DisconnectCause.Timeout, $"The room could not be joined again: {message}", closeTransport: true);
    }

    internal long DeadlineIn(TimeSpan span) => time.GetTimestamp() + (long)(span.TotalSeconds * time.TimestampFrequency);

    internal TimeSpan TimeUntil(long timestamp)
    {
        var left = time.GetElapsedTime(time.GetTimestamp(), timestamp);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>True while the client moves to another server for a room, so the move's own connection events stay unreported.</summary>
    internal bool IsRedirecting => redirect != null;

    /// <summary>
    /// The server sent the room request on to another server of its cluster: leave this one and
    /// present the reservation there. Only the answer to a request on its way is followed.
    /// </summary>
    internal void FollowRedirect(JoinOperation operation, string room, string host, int port, byte[] token)
    {
        if (State != ClientState.Joining || redirect != null || settings == null || operation != lastRoomRequest.Operation
            || !NameRules.RoomNameComparer.Equals(NameRules.CleanRoomName(lastRoomRequest.Name), room))
        {
            Log($"A redirect for room \"{room}\" that answers no request on its way was ignored.");
            return;
        }
        Log($"Room \"{room}\" is on {host}:{port}; moving there.");
        redirect = new SeatRedirect(operation, room, lastRoomRequest.Options, token, lastRoomRequest.Secret, InLobby);
        InLobby = false;
        Reopen(settings with { Host = host, Port = port });
    }

    /// <summary>
    /// The server of the move has accepted the client: present the reservation, or, back at the
    /// client's own server after the room's could not be reached, report the failed join.
    /// Returns false when no move is on, so the connection is reported as usual.
    /// </summary>
    internal bool ContinueRedirect()
    {
        if (redirect == null)
            return false;
        if (redirect.GoingHome)
        {
            var failed = redirect;
            FinishFailedRedirect();
            NotifyJoinFailed(failed.Operation, ErrorCode.RoomNotFound, SeatRedirect.UnreachableMessage);
            return true;
        }
        redirect.WriteClaim(writer, transport?.ResumeSecret ?? []);
        Send(writer);
        // As after any room request, the seat counts what is sent after the claim.
        seat.StartSending();
        State = ClientState.Joining;
        return true;
    }

    /// <summary>After a failed join on the server of a move, the player is back in a lobby: this server's.</summary>
    internal void FinishFailedRedirect()
    {
        if (redirect is not { } failed)
            return;
        redirect = null;
        if (State == ClientState.Joining)
            State = ClientState.ConnectedToMaster;
        if (!failed.WasInLobby)
            return;
        var gone = inbox.ForgetListedRooms();
        if (gone.Count > 0)
            Enqueue(() => targets.Notify(t => t.OnRoomListUpdate(gone)));
        JoinLobby();
    }

    internal void EnterRoom(Room room, int localActor, int firstViewId, int viewIdCount)
    {
        redirect = null;
        InLobby = false;
        State = ClientState.InRoom;
        LocalPlayer.ActorNumber = localActor;
        CurrentRoom = room;
        viewIds.Clear();
        viewIds.Add(firstViewId, viewIdCount);
    }

    /// <summary>Back to the master state after a room; the connection to the master is reported after the left room.</summary>
    internal void ExitRoom()
    {
        ForgetRoom();
        State = ClientState.ConnectedToMaster;
        Enqueue(() => targets.Notify(t => t.OnConnectedToMaster()));
    }

    internal void JoinFailed()
    {
        if (State == ClientState.Joining)
            State = ClientState.ConnectedToMaster;
    }

    /// <summary>A failed create is reported as such; a failed join or join-or-create as a failed join.</summary>
    internal void NotifyJoinFailed(JoinOperation operation, short code, string message)
    {
        if (operation == JoinOperation.Create)
            targets.Notify(t => t.OnCreateRoomFailed(code, message));
        else
            targets.Notify(t => t.OnJoinRoomFailed(code, message));
    }

    internal void AddViewIds(int first, int count) => viewIds.Add(first, count);

    internal void ForgetStream(int viewId)
    {
        sentStates.Remove(viewId);
        receivedStates.Remove(viewId);
    }

    /// <summary>True for a state newer than the last one delivered for the view.</summary>
    internal bool AcceptState(int viewId, uint sequence)
    {
        if (sequence <= receivedStates.GetValueOrDefault(viewId))
            return false;
        receivedStates[viewId] = sequence;
        return true;
    }

    /// <summary>Ends the connection: queued notifications of the old connection are dropped, a left room and the disconnect are reported.</summary>
    internal void CloseConnection(DisconnectCause cause, string message)
    {
        redirect = null;
        transport?.Dispose();
        transport = null;
        reconnection = null;
        bool wasInRoom = CurrentRoom != null;
        ForgetRoom();
        InLobby = false;
        State = ClientState.Disconnected;
        pending.Clear();
        if (wasInRoom)
            Enqueue(() => targets.Notify(t => t.OnLeftRoom()));
        Enqueue(() => targets.Notify(t => t.OnDisconnected(cause, message)));
    }

    private void ForgetRoom()
    {
        seat.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        viewIds.Clear();
        sentStates.Clear();
        receivedStates.Clear();
    }

    private bool RequestRoom(MessageType type, JoinOperation operation, string name, RoomOptions? options)
    {
        options ??= new RoomOptions();
        if (!CanRequestRoom(name, operation))
            return false;
        if (options.MaxPlayers < 2 || options.CustomRoomPropertiesForLobby.Length > ProtocolLimits.MaxLobbyListedKeys
            || !NetValues.FitsPropertyBounds(options.CustomRoomProperties)
            || !NetValues.FitsLobbyListing(options.CustomRoomProperties, options.CustomRoomPropertiesForLobby))
        {
            FailLocally(operation, "The room options are out of bounds (capacity at least 2, properties within their bounds).");
            return false;
        }
        writer.Start(type).WriteString(name)
            .WriteByte(options.MaxPlayers).WriteBool(options.IsOpen).WriteBool(options.IsVisible)
            .WriteProperties([.. options.CustomRoomProperties]).WriteStrings(options.CustomRoomPropertiesForLobby);
        if (!Send(WithCommitment(operation, name, options)))
        {
            FailLocally(operation, "The room's first properties do not fit in one request; set the rest once in the room.");
            return false;
        }
        // The request itself is not the seat's: the server counts what comes after it.
        seat.StartSending();
        State = ClientState.Joining;
        return true;
    }

    private bool CanRequestRoom(string name, JoinOperation operation)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        if (name.Length is > 0 and <= ProtocolLimits.MaxRoomNameLength)
            return true;
        FailLocally(operation, $"A room name has 1 to {ProtocolLimits.MaxRoomNameLength} characters.");
        return false;
    }

    private void FailLocally(JoinOperation operation, string message)
    {
        Log(message);
        Enqueue(() => NotifyJoinFailed(operation, ErrorCode.InvalidArgument, message));
    }

    /// <summary>Ends a room request with the hash of a fresh secret, kept for a move to the room's server.</summary>
    private PacketWriter WithCommitment(JoinOperation operation, string name, RoomOptions? options)
    {
        var (secret, commitment) = SeatRedirect.NewSecret();
        lastRoomRequest = (operation, name, options, secret);
        return writer.WriteBytes(commitment);
    }

    /// <summary>The room's server could not be reached: back to the client's own server, once.</summary>
    private bool TryGoHome()
    {
        if (redirect is not { GoingHome: false } || settings == null)
            return false;
        redirect.GoingHome = true;
        Log(SeatRedirect.UnreachableMessage + " Going back.");
        Reopen(settings);
        return true;
    }

    /// <summary>Replaces the connection without telling the game: a move between servers of one cluster.</summary>
    private void Reopen(ConnectionSettings target)
    {
        transport?.Disconnect();
        transport?.Dispose();
        transport = transportFactory(target);
        currentServer = target;
        State = ClientState.Connecting;
        try
        {
            transport.Connect(target.Host, target.Port);
        }
        catch (Exception error) when (error is SocketException or ArgumentException or InvalidOperationException)
        {
            CloseAfterPoll(DisconnectCause.ConnectFailed, $"Cannot connect to {target.Host}:{target.Port}: {error.Message}", closeTransport: false);
        }
    }

    private void RequestViewIdsIfLow()
    {
        if (!viewIds.WantsMore)
            return;
        viewIds.RequestPending = true;
        Send(writer.Start(MessageType.RequestViewIds));
    }

    private bool SendIf(bool allowed, MessageType type) => allowed && Send(writer.Start(type));

    /// <summary>
    /// A message over the server's bound is not sent: the server would end the connection for it.
    /// While reconnecting, the message is kept with the seat and goes once the seat is back.
    /// </summary>
    private bool Send(PacketWriter message)
    {
        if (!FitsBound(message))
            return false;
        if (IsReconnecting)
            return seat.Sent(message.Span);
        if (transport == null)
            return false;
        transport.Send(message.Span, Delivery.ReliableOrdered);
        seat.Sent(message.Span);
        return true;
    }

    /// <summary>The introduction and the ask for the seat, which are the connection's own and no message of the seat.</summary>
    private bool SendOutsideSeat(PacketWriter message)
    {
        if (transport == null || !FitsBound(message))
            return false;
        transport.Send(message.Span, Delivery.ReliableOrdered);
        return true;
    }

    private bool FitsBound(PacketWriter message) =>
        message.Length <= ProtocolLimits.MaxMessageBytes
        || Refuse(false, $"A request of {message.Length} bytes is over the bound of {ProtocolLimits.MaxMessageBytes}; send its values in smaller parts.");

    /// <summary>A loss the server keeps the seat for: the connection timed out or broke while in a room.</summary>
    private bool MayTakeSeatBack(DisconnectCause cause) =>
        cause is DisconnectCause.Timeout or DisconnectCause.ConnectFailed
        && (reconnection != null || (State is ClientState.InRoom && CurrentRoom != null && RejoinGrace > TimeSpan.Zero
            && transport?.ResumeSecret != null));

    /// <summary>
    /// The connection is gone but the seat is kept: the game is told once, and a new connection is
    /// made at once, then after a growing pause, from a new port, until the grace period is over.
    /// </summary>
    private void ReconnectToSeat(string lossMessage)
    {
        if (reconnection == null)
        {
            reconnection = new Reconnection(transport!.ResumeSecret, DeadlineIn(RejoinGrace), lossMessage);
            State = ClientState.Reconnecting;
            seat.StopReceiving();
            Log($"The connection was lost ({lossMessage}); connecting again to take the seat back.");
            Enqueue(() => targets.Notify(t => t.OnConnectionInterrupted()));
        }
        transport?.Dispose();
        transport = null;
        reconnection.NextTryAt = DeadlineIn(reconnection.NextPause());
    }

    private void KeepReconnecting()
    {
        var r = reconnection!;
        if (TimeUntil(r.GivesUpAt) <= TimeSpan.Zero)
        {
            transport?.Disconnect();
            CloseConnection(DisconnectCause.Timeout, r.LossMessage);
            return;
        }
        if (transport != null || TimeUntil(r.NextTryAt) > TimeSpan.Zero)
            return;
        try
        {
            transport = transportFactory(currentServer!);
            transport.Connect(currentServer!.Host, currentServer.Port);
        }
        catch (Exception error) when (error is SocketException or ArgumentException or InvalidOperationException)
        {
            // No network yet (no route, no address): the next try comes after the next pause.
            Log($"Connecting again failed: {error.Message}");
            ReconnectToSeat(r.LossMessage);
        }
    }

    /// <summary>Tells the server now and then how many of the room's messages arrived, so it need not keep them.</summary>
    private void AcknowledgeReceived()
    {
        if (!InRoom || transport == null || !seat.WantsAcknowledging(time.GetTimestamp(), time.TimestampFrequency))
            return;
        transport.Send(writer.Start(MessageType.Received).WriteInt(seat.ReceivedCount).Span, Delivery.ReliableOrdered);
    }

    /// <summary>What the client keeps while it reconnects: the lost session's secret, its deadline and the pause before the next try.</summary>
    private sealed class Reconnection(byte[]? secret, long givesUpAt, string lossMessage)
    {
        private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(0.25);
        private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(4);
        private int tries;

        public byte[]? Secret { get; } = secret;
        public long GivesUpAt { get; } = givesUpAt;
        public string LossMessage { get; } = lossMessage;
        public long NextTryAt { get; set; }

        /// <summary>No pause before the first try, then 0.25 s doubling up to 4 s.</summary>
        public TimeSpan NextPause()
        {
            int n = tries++;
            return n == 0 ? TimeSpan.Zero : TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(n - 1, 8)));
        }
    }

    private T Refuse<T>(T result, string line)
    {
        Log(line);
        return result;
    }
}
