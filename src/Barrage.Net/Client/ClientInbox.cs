using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net;

/// <summary>
/// Reads what the server sends and queues one notification per message. The client's room state
/// changes when a notification is delivered, so what the game reads always matches what it was told.
/// </summary>
internal sealed class ClientInbox(NetworkClient client) : IClientTransportEvents
{
    /// <summary>Server messages are trusted for bounds up to this many list entries.</summary>
    private const int MaxEntries = short.MaxValue;

    /// <summary>A room just joined whose players are still arriving, one message each.</summary>
    private JoiningRoom? joining;

    public void OnTransportConnected()
    {
        joining = null;
        client.SendHello();
        client.Enqueue(() => client.Notify(t => t.OnConnected()));
    }

    public void OnTransportDisconnected(DisconnectCause cause, string message) => client.CloseAfterPoll(cause, message, closeTransport: false);

    public void OnTransportMessage(ReadOnlySpan<byte> message)
    {
        try
        {
            var reader = new PacketReader(message);
            Read(ref reader);
        }
        catch (ProtocolException error)
        {
            string reason = $"The server sent a message this game cannot read: {error.Message}";
            client.Log(reason);
            client.CloseAfterPoll(DisconnectCause.ServerClosed, reason, closeTransport: true);
        }
    }

    private void Read(ref PacketReader reader)
    {
        var type = (MessageType)reader.ReadByte();
        // Reliable messages keep their order, so nothing comes between a joined room and its players;
        // only a state, sent unreliable, may overtake them, and it is dropped like any state before a join.
        if (joining != null && type is not (MessageType.RoomPlayer or MessageType.StateRelayed))
            throw new ProtocolException("The players of the joined room were cut short.");
        switch (type)
        {
            case MessageType.Welcome:
                var counts = ReadCounts(ref reader);
                client.Enqueue(() =>
                {
                    client.BecomeReady();
                    ApplyCounts(counts);
                    client.Notify(t => t.OnConnectedToMaster());
                });
                break;
            case MessageType.AppStatistics:
                var statistics = ReadCounts(ref reader);
                client.Enqueue(() => ApplyCounts(statistics));
                break;
            case MessageType.JoinedLobby:
                client.Enqueue(() =>
                {
                    client.InLobby = true;
                    client.Notify(t => t.OnJoinedLobby());
                });
                break;
            case MessageType.LeftLobby:
                client.Enqueue(() =>
                {
                    client.InLobby = false;
                    client.Notify(t => t.OnLeftLobby());
                });
                break;
            case MessageType.RoomList:
                var rooms = ReadRoomList(ref reader);
                client.Enqueue(() => client.Notify(t => t.OnRoomListUpdate(rooms)));
                break;
            case MessageType.LobbyStatistics:
                LobbyStatistics[] lobby = [new LobbyStatistics("default", reader.ReadInt(), reader.ReadInt())];
                client.Enqueue(() => client.Notify(t => t.OnLobbyStatisticsUpdate(lobby)));
                break;
            case MessageType.JoinFailed:
                ReadJoinFailed(ref reader);
                break;
            case MessageType.JoinedRoom:
                ReadJoinedRoom(ref reader);
                break;
            case MessageType.RoomPlayer:
                ReadRoomPlayer(ref reader);
                break;
            case MessageType.LeftRoom:
                client.Enqueue(() =>
                {
                    client.ExitRoom();
                    client.Notify(t => t.OnLeftRoom());
                });
                break;
            case MessageType.PlayerEntered:
                var entered = ReadPlayer(ref reader);
                InRoom(room =>
                {
                    var player = Materialize(entered);
                    room.AddPlayer(player);
                    client.Notify(t => t.OnPlayerEnteredRoom(player));
                });
                break;
            case MessageType.PlayerLeft:
                int leftActor = reader.ReadInt();
                InRoom(room =>
                {
                    if (room.RemovePlayer(leftActor) is { } player)
                        client.Notify(t => t.OnPlayerLeftRoom(player));
                });
                break;
            case MessageType.MasterChanged:
                int master = reader.ReadInt();
                InRoom(room =>
                {
                    room.MasterActorNumber = master;
                    if (room.GetPlayer(master) is { } player)
                        client.Notify(t => t.OnMasterClientSwitched(player));
                });
                break;
            case MessageType.RoomPropertiesChanged:
                var roomChanges = reader.ReadProperties();
                InRoom(room =>
                {
                    room.ApplyProperties(roomChanges);
                    client.Notify(t => t.OnRoomPropertiesUpdate(roomChanges));
                });
                break;
            case MessageType.RoomFlagsChanged:
                bool open = reader.ReadBool();
                bool visible = reader.ReadBool();
                InRoom(room => room.ApplyFlags(open, visible));
                break;
            case MessageType.PlayerPropertiesChanged:
                int actor = reader.ReadInt();
                var playerChanges = reader.ReadProperties();
                client.Enqueue(() =>
                {
                    var player = actor == 0 ? client.LocalPlayer : client.CurrentRoom?.GetPlayer(actor);
                    if (player == null)
                        return;
                    player.Apply(playerChanges);
                    client.Notify(t => t.OnPlayerPropertiesUpdate(player, playerChanges));
                });
                break;
            case MessageType.NickNameChanged:
                int renamed = reader.ReadInt();
                string nick = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
                InRoom(room =>
                {
                    if (room.GetPlayer(renamed) is { } player)
                        player.NickName = nick;
                });
                break;
            case MessageType.Spawned:
                var info = new NetworkObjectInfo(reader.ReadInt(), reader.ReadInt(),
                    reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "Template"), reader.ReadVector3(), reader.ReadVector3());
                InRoom(room =>
                {
                    room.AddObject(info);
                    client.Notify(t => t.OnObjectSpawned(info));
                });
                break;
            case MessageType.Removed:
                int removedId = reader.ReadInt();
                InRoom(room =>
                {
                    room.RemoveObject(removedId);
                    client.ForgetStream(removedId);
                    client.Notify(t => t.OnObjectRemoved(removedId));
                });
                break;
            case MessageType.CallRelayed:
                ReadCall(ref reader);
                break;
            case MessageType.StateRelayed:
                int stateView = reader.ReadInt();
                uint sequence = reader.ReadUInt();
                byte[] state = reader.ReadBytes(ProtocolLimits.MaxStateBytes, "State").ToArray();
                InRoom(_ =>
                {
                    if (client.AcceptState(stateView, sequence))
                        client.Notify(t => t.OnStateReceived(stateView, state));
                });
                break;
            case MessageType.ViewIdBlock:
                int first = reader.ReadInt();
                int count = reader.ReadInt();
                InRoom(_ => client.AddViewIds(first, count));
                break;
            case MessageType.Refused:
                short code = reader.ReadShort();
                string refusal = reader.ReadString(ushort.MaxValue, "Message");
                client.Enqueue(() =>
                {
                    client.Log($"Refused ({code}): {refusal}");
                    client.Notify(t => t.OnRequestRefused(code, refusal));
                });
                break;
            default:
                throw new ProtocolException($"Unknown message type {(byte)type}.");
        }
        reader.ExpectEnd();
    }

    private void ReadJoinFailed(ref PacketReader reader)
    {
        var operation = (JoinOperation)reader.ReadByte();
        short code = reader.ReadShort();
        string message = reader.ReadString(ushort.MaxValue, "Message");
        client.Enqueue(() =>
        {
            client.JoinFailed();
            client.Log($"Joining failed ({code}): {message}");
            if (operation == JoinOperation.Create)
                client.Notify(t => t.OnCreateRoomFailed(code, message));
            else
                client.Notify(t => t.OnJoinRoomFailed(code, message));
        });
    }

    private void ReadJoinedRoom(ref PacketReader reader)
    {
        string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
        byte maxPlayers = reader.ReadByte();
        bool isOpen = reader.ReadBool();
        bool isVisible = reader.ReadBool();
        var properties = reader.ReadProperties();
        var lobbyKeys = reader.ReadStrings(MaxEntries, ProtocolLimits.MaxKeyLength, "Lobby key");
        int localActor = reader.ReadInt();
        int master = reader.ReadInt();
        int playerCount = reader.ReadCount(MaxEntries, "Players");
        if (playerCount == 0)
            throw new ProtocolException("A joined room without players.");
        int firstViewId = reader.ReadInt();
        int viewIdCount = reader.ReadInt();
        joining = new JoiningRoom(playerCount, new List<PlayerRecord>(playerCount), () =>
            new Room(client, name, maxPlayers, isOpen, isVisible, properties, lobbyKeys) { MasterActorNumber = master },
            localActor, firstViewId, viewIdCount);
    }

    /// <summary>With the room's last player the room is complete and the join is reported.</summary>
    private void ReadRoomPlayer(ref PacketReader reader)
    {
        var join = joining ?? throw new ProtocolException("A room player outside a join.");
        join.Players.Add(ReadPlayer(ref reader));
        if (join.Players.Count < join.PlayerCount)
            return;
        joining = null;
        client.Enqueue(() =>
        {
            var room = join.CreateRoom();
            client.EnterRoom(room, join.LocalActor, join.FirstViewId, join.ViewIdCount);
            foreach (var record in join.Players)
                room.AddPlayer(record.Actor == join.LocalActor ? UpdateLocal(record) : Materialize(record));
            if (room.MasterActorNumber == join.LocalActor && room.PlayerCount == 1)
                client.Notify(t => t.OnCreatedRoom());
            client.Notify(t => t.OnJoinedRoom());
        });
    }

    private void ReadCall(ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        int sender = reader.ReadInt();
        string method = reader.ReadString(ProtocolLimits.MaxMethodNameLength, "Method");
        int count = reader.ReadCount(ProtocolLimits.MaxCallArguments, "Arguments");
        var arguments = new object?[count];
        for (int i = 0; i < count; i++)
            arguments[i] = reader.ReadValue(allowVector: true, ProtocolLimits.MaxCallArgumentsBytes);
        InRoom(room => client.Notify(t => t.OnCallReceived(new RemoteCall(viewId, sender, room.GetPlayer(sender), method, arguments))));
    }

    private static List<RoomInfo> ReadRoomList(ref PacketReader reader)
    {
        int count = reader.ReadCount(MaxEntries, "Rooms");
        var rooms = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
            if (reader.ReadBool())
            {
                rooms.Add(new RoomInfo(name, true, 0, 0, false, false, new Dictionary<string, object?>()));
                continue;
            }
            rooms.Add(new RoomInfo(name, false, reader.ReadByte(), reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), reader.ReadProperties()));
        }
        return rooms;
    }

    private static PlayerRecord ReadPlayer(ref PacketReader reader) =>
        new(reader.ReadInt(), reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name"), reader.ReadProperties());

    private static (int Online, int Rooms, int InRooms) ReadCounts(ref PacketReader reader) =>
        (reader.ReadInt(), reader.ReadInt(), reader.ReadInt());

    private void ApplyCounts((int Online, int Rooms, int InRooms) counts)
    {
        client.CountOfPlayers = counts.Online;
        client.CountOfRooms = counts.Rooms;
        client.CountOfPlayersInRooms = counts.InRooms;
    }

    private Player Materialize(PlayerRecord record)
    {
        var player = new Player(client, record.Actor, record.NickName, isLocal: false);
        player.Apply(record.Properties);
        return player;
    }

    private Player UpdateLocal(PlayerRecord record)
    {
        client.LocalPlayer.Apply(record.Properties);
        return client.LocalPlayer;
    }

    /// <summary>Room events that arrive after the room was left on this side are dropped.</summary>
    private void InRoom(Action<Room> apply)
    {
        client.Enqueue(() =>
        {
            if (client.CurrentRoom is { } room)
                apply(room);
        });
    }

    private sealed record PlayerRecord(int Actor, string NickName, Dictionary<string, object?> Properties);

    private sealed record JoiningRoom(int PlayerCount, List<PlayerRecord> Players, Func<Room> CreateRoom,
        int LocalActor, int FirstViewId, int ViewIdCount);
}
