using System.Numerics;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Client;

/// <summary>
/// The game's side of the networking service. Call <see cref="Service"/> once a frame on the main
/// thread: it takes what arrived and delivers every notification to the registered
/// <see cref="INetworkCallbacks"/> targets, in the order the server sent them. Requests return
/// false when they cannot be sent now (wrong state, a value over its bound); their results come
/// back as notifications. Where the connection stands is <see cref="ClientConnection"/>'s.
/// </summary>
public sealed class NetworkClient : IDisposable
{
    /// <summary>
    /// Why a seat could not be taken back when the server answered as a new process: it started
    /// again within the grace period, so it cannot know the seats the old one held.
    /// </summary>
    public const string ServerRestartedMessage = "The server restarted and the room is gone.";

    private readonly Notices notices = new();
    private readonly PacketWriter writer = new();
    private readonly ClientInbox inbox;
    private readonly ClientConnection connection;
    private string nickName = "";

    /// <summary>A client over LiteNetLib UDP.</summary>
    public NetworkClient()
        : this(s => new LiteNetClientTransport(s))
    {
    }

    /// <summary>A client over the given transport, for example the in-memory one in tests.</summary>
    /// <param name="time">The clock of reconnecting and of the seats other players may come back to; tests move it with their frames.</param>
    public NetworkClient(Func<ConnectionSettings, IClientTransport> transportFactory, TimeProvider? time = null)
    {
        LocalPlayer = new Player(this, 0, "", isLocal: true);
        var listedRooms = new ListedRooms();
        connection = new ClientConnection(transportFactory, time ?? TimeProvider.System, notices, LocalPlayer, listedRooms, Log);
        inbox = new ClientInbox(this, connection, notices, listedRooms);
    }

    public ClientState State => connection.State;

    /// <summary>True while a connection to the server is up, also before the server accepted the client.</summary>
    public bool IsConnected => State >= ClientState.Introducing;

    /// <summary>True when requests can be sent: the server has accepted the client.</summary>
    public bool IsConnectedAndReady => State >= ClientState.ConnectedToMaster;

    public bool InLobby => connection.InLobby;

    public bool InRoom => State == ClientState.InRoom;

    /// <summary>
    /// In a room, or reconnecting to the seat: the room's requests (calls, spawns, removals,
    /// properties) are sent, or kept while reconnecting and sent once the seat is back, in order.
    /// </summary>
    public bool HoldsSeat => State is ClientState.InRoom or ClientState.Reconnecting;

    /// <summary>The connection was lost in a room and the client is getting its seat back (<see cref="ClientState.Reconnecting"/>).</summary>
    public bool IsReconnecting => State == ClientState.Reconnecting;

    /// <summary>Reconnecting because the room went to another server of the cluster, not because the connection was lost.</summary>
    public bool IsMovingToAnotherServer => IsReconnecting && connection.Seat is { ServerRun: 0 };

    /// <summary>While reconnecting: how long the room still keeps this player's seat, as far as this client knows.</summary>
    public TimeSpan? ReconnectTimeLeft => connection.Phase.Reconnection is { } r ? TimeUntil(r.GivesUpAt) : null;

    /// <summary>How long the server keeps the seat of a player whose connection was lost; it says so when it accepts the client.</summary>
    public TimeSpan RejoinGrace => connection.RejoinGrace;

    public Room? CurrentRoom => connection.Seat?.Room;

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
                connection.Send(writer.Start(MessageType.SetNickName).WriteString(nickName));
        }
    }

    public void AddCallbackTarget(INetworkCallbacks target) => notices.AddTarget(target);

    public void RemoveCallbackTarget(INetworkCallbacks target) => notices.RemoveTarget(target);

    /// <summary>
    /// Connects with the given settings. When already connected and outside a room, the connection
    /// to the master server is reported again instead, so a lobby that starts anew can join the lobby.
    /// An address that cannot be used (an unknown host name) is reported as a failed connection.
    /// </summary>
    public bool Connect(ConnectionSettings connectionSettings) => connection.Connect(connectionSettings);

    /// <summary>Connects again with the last settings.</summary>
    public bool Reconnect()
    {
        if (connection.LastSettings is not { } settings)
            return false;
        Disconnect();
        return Connect(settings);
    }

    /// <summary>Closes the connection; the disconnect (and a left room) is reported at the next <see cref="Service"/>.</summary>
    public void Disconnect() => connection.Disconnect();

    /// <summary>Takes what arrived and delivers the queued notifications. Call it on the main thread between frames.</summary>
    public void Service()
    {
        connection.Service(inbox);
        notices.Deliver(() => DeliveryPaused);
    }

    public bool JoinLobby() => IsConnectedAndReady && !InRoom && !InLobby && connection.Send(LobbyRequest.Pad(writer.Start(MessageType.JoinLobby)));

    public bool LeaveLobby() => SendIf(InLobby, MessageType.LeaveLobby);

    /// <summary>The lobby's window this client was last sent; empty outside the lobby.</summary>
    public RoomWindow LobbyWindow { get; internal set; } = RoomWindow.Empty;

    /// <summary>
    /// Asks for the rooms of the lobby from position <paramref name="first"/> on (at most
    /// <paramref name="count"/>, up to <see cref="ProtocolLimits.MaxWindowRooms"/>), among those whose names hold
    /// <paramref name="search"/> (all when empty). What differs from the rooms held now comes as a
    /// room-list update, then <see cref="INetworkCallbacks.OnRoomWindowUpdate"/>.
    /// </summary>
    public bool ShowRooms(int first, int count, string search = "")
    {
        if (!InLobby || first < 0 || count is < 0 or > ProtocolLimits.MaxWindowRooms || search.Length > ProtocolLimits.MaxRoomNameLength)
            return false;
        return connection.Send(LobbyRequest.Pad(writer.Start(MessageType.ShowRooms).WriteInt(first).WriteShort((short)count).WriteString(search)));
    }

    public bool CreateRoom(string name, RoomOptions? options = null) => RequestRoom(MessageType.CreateRoom, JoinOperation.Create, name, options);

    public bool JoinRoom(string name) => RequestRoom(MessageType.JoinRoom, JoinOperation.Join, name, null);

    /// <summary>
    /// Joins the named room, or creates it with the options when it does not exist. It is a join:
    /// whether it fails here or on the server, <see cref="INetworkCallbacks.OnJoinRoomFailed"/> reports it.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => RequestRoom(MessageType.JoinOrCreateRoom, JoinOperation.JoinOrCreate, name, options);

    /// <summary>
    /// Leaves the current room. Becoming an inactive player is accepted and treated as leaving.
    /// While reconnecting, the client stops trying and reports the room left and the connection closed.
    /// </summary>
    /// <summary>
    /// Joins the room that has waited longest for a player, anywhere the server's lobby reaches,
    /// or makes one with this name and waits in it. Fails as a join does; a name
    /// already taken fails the join with <see cref="ErrorCode.RoomNameTaken"/>.
    /// </summary>
    public bool QuickMatch(string name, RoomOptions? options = null) => RequestRoom(MessageType.QuickMatch, JoinOperation.QuickMatch, name, options);

    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (IsReconnecting)
        {
            Disconnect();
            return true;
        }
        return connection.LeaveRoom(becomeInactive);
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
        var seat = connection.Seat!;
        if (!seat.ViewIds.TryTake(out int viewId))
        {
            RequestViewIdsIfLow(seat.ViewIds);
            return Refuse(0, "No view id left; more are on their way.");
        }
        RequestViewIdsIfLow(seat.ViewIds);
        seat.Room.AddObject(new NetworkObjectInfo(viewId, LocalPlayer.ActorNumber, template, position, rotation));
        connection.Send(writer.Start(MessageType.Spawn).WriteInt(viewId).WriteString(template).WriteVector3(position).WriteVector3(rotation));
        return viewId;
    }

    /// <summary>Removes a networked object for everybody; the owner or the master may. Every machine gets <see cref="INetworkCallbacks.OnObjectRemoved"/>.</summary>
    public bool Remove(int viewId) => HoldsSeat && connection.Send(writer.Start(MessageType.Remove).WriteInt(viewId));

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
        return connection.Send(writer);
    }

    /// <summary>Streams the observed state of a view this player owns (or, for a scene view, the master). Unreliable; newer replaces older.</summary>
    public bool SendState(int viewId, ReadOnlySpan<byte> state)
    {
        if (!InRoom || state.Length > ProtocolLimits.MaxStateBytes)
            return false;
        uint sequence = connection.Seat!.NextStateSequence(viewId);
        return connection.SendUnreliable(writer.Start(MessageType.State).WriteInt(viewId).WriteUInt(sequence).WriteBytes(state).Span);
    }

    public void Dispose() => connection.Dispose();

    internal ClientConnection Connection => connection;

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
        return connection.Send(writer.Start(MessageType.SetPlayerProperties).WriteProperties([.. changes]));
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!HoldsSeat)
            return false;
        var merged = new Dictionary<string, object?>(CurrentRoom!.CustomProperties);
        PropertyTable.Apply(merged, changes);
        if (!NetValues.FitsPropertyBounds(merged) || !NetValues.FitsLobbyListing(merged, CurrentRoom.PropertiesListedInLobby))
            return Refuse(false, "Room properties over their bound or of a type that cannot be sent.");
        return connection.Send(writer.Start(MessageType.SetRoomProperties).WriteProperties([.. changes]));
    }

    internal void SendSeats(IReadOnlyList<int> actors)
    {
        if (!HoldsSeat || actors.Count > byte.MaxValue)
            return;
        writer.Start(MessageType.SetSeats).WriteByte((byte)actors.Count);
        foreach (int actor in actors)
            writer.WriteInt(actor);
        connection.Send(writer);
    }

    internal void SendRoomFlags(bool? open, bool? visible)
    {
        if (!HoldsSeat)
            return;
        byte present = (byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0));
        connection.Send(writer.Start(MessageType.SetRoomFlags).WriteByte(present).WriteBool(open ?? false).WriteBool(visible ?? false));
    }

    internal void Log(string line) => DebugLog?.Invoke(line);

    internal TimeSpan TimeUntil(long timestamp) => connection.TimeUntil(timestamp);

    private bool RequestRoom(MessageType type, JoinOperation operation, string name, RoomOptions? options)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        if (name.Length is 0 or > ProtocolLimits.MaxRoomNameLength)
        {
            FailLocally(operation, $"A room name has 1 to {ProtocolLimits.MaxRoomNameLength} characters.");
            return false;
        }
        writer.Start(type).WriteString(name);
        if (operation != JoinOperation.Join)
        {
            var o = options ??= new RoomOptions();
            if (o.MaxPlayers < 2 || o.CustomRoomPropertiesForLobby.Length > ProtocolLimits.MaxLobbyListedKeys
                || !NetValues.FitsPropertyBounds(o.CustomRoomProperties)
                || !NetValues.FitsLobbyListing(o.CustomRoomProperties, o.CustomRoomPropertiesForLobby))
            {
                FailLocally(operation, "The room options are out of bounds (capacity at least 2, properties within their bounds).");
                return false;
            }
            writer.WriteByte(o.MaxPlayers).WriteBool(o.IsOpen).WriteBool(o.IsVisible)
                .WriteProperties([.. o.CustomRoomProperties]).WriteStrings(o.CustomRoomPropertiesForLobby);
        }
        if (connection.RequestRoom(operation, name, options, writer))
            return true;
        FailLocally(operation, "The room's first properties do not fit in one request; set the rest once in the room.");
        return false;
    }

    private void FailLocally(JoinOperation operation, string message)
    {
        Log(message);
        notices.Later(new JoinRefused(operation, ErrorCode.InvalidArgument, message).Tell);
    }

    private void RequestViewIdsIfLow(ViewIdPool viewIds)
    {
        if (!viewIds.WantsMore)
            return;
        viewIds.RequestPending = true;
        connection.Send(writer.Start(MessageType.RequestViewIds));
    }

    private bool SendIf(bool allowed, MessageType type) => allowed && connection.Send(writer.Start(type));

    private T Refuse<T>(T result, string line)
    {
        Log(line);
        return result;
    }
}
