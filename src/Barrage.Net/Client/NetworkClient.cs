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
    private IClientTransport? transport;
    private ConnectionSettings? settings;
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
    public NetworkClient(Func<ConnectionSettings, IClientTransport> transportFactory)
    {
        this.transportFactory = transportFactory;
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
        transport = transportFactory(connectionSettings);
        State = ClientState.Connecting;
        try
        {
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
        if (transport == null)
            return;
        transport.Disconnect();
        CloseConnection(DisconnectCause.ClientRequest, "Disconnected by the game.");
    }

    /// <summary>Takes what arrived and delivers the queued notifications. Call it on the main thread between frames.</summary>
    public void Service()
    {
        transport?.Poll(inbox);
        if (closing is var (cause, message, closeTransport))
        {
            closing = null;
            if (closeTransport)
                transport?.Disconnect();
            if (!TryGoHome())
                CloseConnection(cause, message);
        }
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
        return Send(WithCommitment(JoinOperation.Join, name, null));
    }

    /// <summary>
    /// Joins the named room, or creates it with the options when it does not exist. It is a join:
    /// whether it fails here or on the server, <see cref="INetworkCallbacks.OnJoinRoomFailed"/> reports it.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => RequestRoom(MessageType.JoinOrCreateRoom, JoinOperation.JoinOrCreate, name, options);

    /// <summary>Leaves the current room. Becoming an inactive player is accepted and treated as leaving.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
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
        if (!InRoom || template.Length > ProtocolLimits.MaxTemplateNameLength)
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
    public bool Remove(int viewId) => InRoom && Send(writer.Start(MessageType.Remove).WriteInt(viewId));

    /// <summary>
    /// Sends a remote call to every player of the room, this one included, through the view.
    /// Arguments may be int, float, bool, string or Vector3, together at most 2 KiB.
    /// </summary>
    public bool SendCall(int viewId, string method, params object?[] arguments)
    {
        if (!InRoom || method.Length > ProtocolLimits.MaxMethodNameLength || arguments.Length > ProtocolLimits.MaxCallArguments)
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
        if (!IsConnectedAndReady)
        {
            // Not connected yet: kept here and presented to the server with the introduction.
            LocalPlayer.Apply(changes);
            return true;
        }
        return Send(writer.Start(MessageType.SetPlayerProperties).WriteProperties([.. changes]));
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom)
            return false;
        var merged = new Dictionary<string, object?>(CurrentRoom!.CustomProperties);
        PropertyTable.Apply(merged, changes);
        if (!NetValues.FitsPropertyBounds(merged) || !NetValues.FitsLobbyListing(merged, CurrentRoom.PropertiesListedInLobby))
            return Refuse(false, "Room properties over their bound or of a type that cannot be sent.");
        return Send(writer.Start(MessageType.SetRoomProperties).WriteProperties([.. changes]));
    }

    internal void SendRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom)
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
        State = ClientState.Introducing;
        bool sent = Send(writer.Start(MessageType.Hello).WriteString(settings!.AppId).WriteString(settings.Version)
            .WriteString(nickName).WriteProperties([.. LocalPlayer.CustomProperties]));
        if (!sent)
            CloseAfterPoll(DisconnectCause.Refused, "The player properties set before connecting are too large to present to the server.", closeTransport: true);
    }

    internal void BecomeReady() => State = ClientState.ConnectedToMaster;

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
        redirect.WriteClaim(writer);
        Send(writer);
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

    /// <summary>A message over the server's bound is not sent: the server would end the connection for it.</summary>
    private bool Send(PacketWriter message)
    {
        if (transport == null)
            return false;
        if (message.Length > ProtocolLimits.MaxMessageBytes)
            return Refuse(false, $"A request of {message.Length} bytes is over the bound of {ProtocolLimits.MaxMessageBytes}; send its values in smaller parts.");
        transport.Send(message.Span, Delivery.ReliableOrdered);
        return true;
    }

    private T Refuse<T>(T result, string line)
    {
        Log(line);
        return result;
    }
}
