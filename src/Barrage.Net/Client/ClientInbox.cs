/*
 * Turns each message of the server into an event for the connection or a delegate for the notice
 * queue. While ClientConnection.Service polls the transport, OnTransportMessage passes the bytes
 * to Read, which picks a method by the type byte. That method decodes the fields and, for what can
 * wait, returns a delegate; Read queues it, and when it runs it changes the client or room and
 * then tells the game. Welcome, SeatResumed, ResumeRefused and RoomMoved reach the connection
 * while they are read. Two fields link separate calls: the join still collecting its players, and
 * the age of a replayed message.
 */
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Client;

/// <summary>
/// Reads what the server sends and queues one notification per message. The client's room state
/// changes when a notification is delivered, so what the game reads always matches what it was told.
/// What concerns the connection itself is reported to <see cref="ClientConnection"/> as an event:
/// the transport's own and the seat's at once, the room's and the lobby's when delivered.
/// </summary>
internal sealed class ClientInbox(NetworkClient client, ClientConnection connection, Notices notices, ListedRooms listedRooms) : IClientTransportEvents
{
    /// <summary>Server messages are trusted for bounds up to this many list entries.</summary>
    private const int MaxEntries = short.MaxValue;

    /// <summary>A room just joined whose players are still arriving, one message each.</summary>
    private JoiningRoom? joining;

    /// <summary>How long ago the server sent the message being read: above zero only for one it kept while the connection was lost.</summary>
    private TimeSpan age;

    public void OnTransportConnected()
    {
        // A connection lost halfway through a join leaves its player list unfinished. Kept, it
        // would make Read reject the new connection's first message, such as its Welcome, as
        // cutting the players short.
        joining = null;
        connection.Handle(new TransportConnected());
    }

    /// <summary>
    /// CloseTransport is false because the transport itself reports the loss. Handle only moves to
    /// Closing here; the transport is dropped by EndClosing after the poll, not from inside its own
    /// callback.
    /// </summary>
    public void OnTransportDisconnected(DisconnectCause cause, string message) =>
        connection.Handle(new ConnectionLost(cause, message, CloseTransport: false));

    /// <summary>
    /// The span is read only during this call. Deliveries run later and cannot capture a span or
    /// the reader, so each takes values already decoded or copied into arrays.
    /// </summary>
    public void OnTransportMessage(ReadOnlySpan<byte> message)
    {
        try
        {
            var reader = new PacketReader(message);
            Read(ref reader);
        }
        catch (ProtocolException error)
        {
            // ServerClosed is not among the causes AfterLosing treats as a broken line, so in a
            // room this ends the connection instead of starting a rejoin. Only a ProtocolException
            // is turned into a loss; other exceptions pass on to the poll.
            string reason = $"The server sent a message this game cannot read: {error.Message}";
            client.Log(reason);
            connection.Handle(new ConnectionLost(DisconnectCause.ServerClosed, reason, CloseTransport: true));
        }
    }

    /// <summary>Reads one message whole, then queues what its delivery does.</summary>
    private void Read(ref PacketReader reader)
    {
        var type = (MessageType)reader.ReadByte();
        // Reliable messages keep their order, so nothing comes between a joined room and its players;
        // only a state, sent unreliable, may overtake them, and it is dropped like any state before a join.
        if (joining != null && type is not (MessageType.RoomPlayer or MessageType.StateRelayed))
            throw new ProtocolException("The players of the joined room were cut short.");
        // This count is what the client reports in Received and ResumeSeat, so it must cover the
        // same messages the server counts. A Replayed wrapper is left out because the nested Read
        // counts the message inside it: one replayed PlayerLeft adds one, not two. JoinedRoom
        // starts the count.
        if (type is not (MessageType.StateRelayed or MessageType.SeatResumed or MessageType.ResumeRefused or MessageType.Replayed or MessageType.RoomMoved))
            connection.CountReceived(joinedRoom: type == MessageType.JoinedRoom);
        // The body is decoded now and the returned delegate holds the rest of the work. Null means
        // nothing to queue: the message was handled while being read, or the join still waits for
        // players.
        Action? delivery = type switch
        {
            MessageType.Welcome => OnWelcome(ref reader),
            MessageType.AppStatistics => OnAppStatistics(ref reader),
            MessageType.JoinedLobby => OnJoinedLobby(),
            MessageType.LeftLobby => OnLeftLobby(),
            MessageType.RoomList => OnRoomList(ref reader),
            MessageType.LobbyStatistics => OnLobbyStatistics(ref reader),
            MessageType.RoomWindow => OnRoomWindow(ref reader),
            MessageType.JoinFailed => OnJoinFailed(ref reader),
            MessageType.JoinedRoom => OnJoinedRoom(ref reader),
            MessageType.RoomPlayer => OnRoomPlayer(ref reader),
            MessageType.LeftRoom => OnLeftRoom(),
            MessageType.PlayerEntered => OnPlayerEntered(ref reader),
            MessageType.PlayerLeft => OnPlayerLeft(ref reader),
            MessageType.MasterChanged => OnMasterChanged(ref reader),
            MessageType.RoomPropertiesChanged => OnRoomPropertiesChanged(ref reader),
            MessageType.RoomFlagsChanged => OnRoomFlagsChanged(ref reader),
            MessageType.PlayerPropertiesChanged => OnPlayerPropertiesChanged(ref reader),
            MessageType.NickNameChanged => OnNickNameChanged(ref reader),
            MessageType.Spawned => OnSpawned(ref reader),
            MessageType.Removed => OnRemoved(ref reader),
            MessageType.CallRelayed => OnCallRelayed(ref reader),
            MessageType.StateRelayed => OnStateRelayed(ref reader),
            MessageType.ViewIdBlock => OnViewIdBlock(ref reader),
            MessageType.Refused => OnRefused(ref reader),
            MessageType.PlayerInactive => OnPlayerInactive(ref reader),
            MessageType.PlayerActive => OnPlayerActive(ref reader),
            MessageType.SeatResumed => OnSeatResumed(ref reader),
            MessageType.ResumeRefused => OnResumeRefused(ref reader),
            MessageType.Replayed => OnReplayed(ref reader),
            MessageType.RoomElsewhere => OnRoomElsewhere(ref reader),
            MessageType.RoomMoved => OnRoomMoved(ref reader),
            _ => throw new ProtocolException($"Unknown message type {(byte)type}."),
        };
        // Bytes left over reject the message before its delivery is queued. OnSeatResumed and
        // OnResumeRefused make the same check themselves, because they act before control comes
        // back here.
        reader.ExpectEnd();
        if (delivery != null)
            notices.Later(delivery);
    }

    /// <summary>
    /// Works in two steps. Welcomed goes out at once and stores the grace and the run; Accepted
    /// waits for the delivery, and moves an introducing client to Ready just before the game hears
    /// of it. For a client taking its seat back the second step changes nothing. A negative grace
    /// counts as zero, with which a connection lost in a room is not taken up again.
    /// </summary>
    private Action? OnWelcome(ref PacketReader reader)
    {
        var counts = ReadCounts(ref reader);
        // Read now: a client taking its seat back asks for it at once, before anything the game sends next.
        var grace = TimeSpan.FromMilliseconds(Math.Max(0, reader.ReadInt()));
        var run = reader.ReadBytes(ProtocolLimits.ServerRunBytes, "Server run");
        // The length must match exactly: ReadInt64LittleEndian throws an
        // ArgumentOutOfRangeException on fewer than eight bytes, which OnTransportMessage does not
        // catch.
        if (run.Length != ProtocolLimits.ServerRunBytes)
            throw new ProtocolException($"The server's run is {run.Length} bytes, not {ProtocolLimits.ServerRunBytes}.");
        // The run tells one server process from the next. If the seat was taken under run 7 and a
        // rejoining client is welcomed with run 9, the connection closes without asking for the
        // seat.
        connection.Handle(new Welcomed(grace, System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(run)));
        return () =>
        {
            ApplyCounts(counts);
            connection.Handle(new Accepted());
        };
    }

    private Action OnAppStatistics(ref PacketReader reader)
    {
        var counts = ReadCounts(ref reader);
        return () => ApplyCounts(counts);
    }

    /// <summary>The full room list follows a joined lobby.</summary>
    private Action OnJoinedLobby()
    {
        // Cleared while reading, not on delivery: the room lists that follow are merged into this
        // table as they are read, perhaps before the delivery runs, and a later clear would wipe
        // them.
        listedRooms.Clear();
        return () =>
        {
            // The connection goes first, so InLobby is up to date when the callback reads it. It
            // stays false in a phase that allows no lobby.
            connection.Handle(new LobbyChanged(InLobby: true));
            notices.Now(t => t.OnJoinedLobby());
        };
    }

    private Action OnLeftLobby()
    {
        // Cleared in reading order, as for a joined lobby, while the window the game can see is
        // emptied only on delivery.
        listedRooms.Clear();
        return () =>
        {
            connection.Handle(new LobbyChanged(InLobby: false));
            client.LobbyWindow = RoomWindow.Empty;
            notices.Now(t => t.OnLeftLobby());
        };
    }

    private Action OnRoomList(ref PacketReader reader)
    {
        var rooms = ReadRoomList(ref reader);
        // The table of listed rooms has already changed by now; the game gets the entries of this
        // one message, not the whole list.
        return () => notices.Now(t => t.OnRoomListUpdate(rooms));
    }

    private Action OnRoomWindow(ref PacketReader reader)
    {
        int first = reader.ReadInt(), matching = reader.ReadInt(), rooms = reader.ReadInt(), waiting = reader.ReadInt(), online = reader.ReadInt();
        int count = reader.ReadCount(MaxEntries, "Window rooms");
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
        var window = new RoomWindow(first, matching, rooms, waiting, online, names);
        return () =>
        {
            client.LobbyWindow = window;
            notices.Now(t => t.OnRoomWindowUpdate(window));
        };
    }

    private Action OnLobbyStatistics(ref PacketReader reader)
    {
        // The message carries two numbers and no lobby name, so the game gets a list of one entry
        // with a fixed name.
        LobbyStatistics[] lobby = [new LobbyStatistics("default", reader.ReadInt(), reader.ReadInt())];
        return () => notices.Now(t => t.OnLobbyStatisticsUpdate(lobby));
    }

    private Action OnJoinFailed(ref PacketReader reader)
    {
        var operation = (JoinOperation)reader.ReadByte();
        // A cast from a byte accepts any value, so an undefined operation has to be refused here,
        // before it reaches the connection.
        if (!Enum.IsDefined(operation))
            throw new ProtocolException($"A join failure answers an unknown request {(byte)operation}.");
        short code = reader.ReadShort();
        string message = reader.ReadString(ushort.MaxValue, "Message");
        return () =>
        {
            client.Log($"Joining failed ({code}): {message}");
            // The phase decides what follows: a joining client returns to Ready and is told; one
            // claiming a seat after a redirect may also have its lobby joined again; in other
            // phases the game is only told.
            connection.Handle(new JoinRefused(operation, code, message));
        };
    }

    /// <summary>The room's players follow, one message each: nothing is delivered until the last one.</summary>
    private Action? OnJoinedRoom(ref PacketReader reader)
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
        // With a count of zero no player message would be due to complete the join, and the next
        // message other than a state would be rejected as cutting it short.
        if (playerCount == 0)
            throw new ProtocolException("A joined room without players.");
        int firstViewId = reader.ReadInt();
        int viewIdCount = reader.ReadInt();
        // The room is only described here and built when the join is delivered. Its master is set
        // at creation because OnRoomPlayer compares it with the local actor.
        joining = new JoiningRoom(playerCount, new List<PlayerRecord>(playerCount), () =>
            new Room(client, name, maxPlayers, isOpen, isVisible, properties, lobbyKeys) { MasterActorNumber = master },
            localActor, firstViewId, viewIdCount);
        return null;
    }

    /// <summary>With the room's last player the room is complete and the join is reported.</summary>
    private Action? OnRoomPlayer(ref PacketReader reader)
    {
        var join = joining ?? throw new ProtocolException("A room player outside a join.");
        join.Players.Add(ReadPlayer(ref reader));
        // With a player count of 3, the first two records return null and queue nothing; the third
        // completes the join.
        if (join.Players.Count < join.PlayerCount)
            return null;
        // Reset before returning, so that Read accepts other message types again from the next
        // message on.
        joining = null;
        return () =>
        {
            var room = join.CreateRoom();
            // Must come before the players are added: entering the room creates the seat and gives
            // the local player its actor number.
            connection.Handle(new RoomJoined(room, join.LocalActor, join.FirstViewId, join.ViewIdCount));
            // A connection that is closing, for example, does not take the room. The join is then
            // dropped without telling the game.
            if (connection.Seat?.Room != room)
                return;
            // The local player keeps its existing object, so references the game holds stay valid;
            // the others get new ones.
            foreach (var record in join.Players)
                room.AddPlayer(record.Actor == join.LocalActor ? UpdateLocal(record) : Materialize(record));
            // The message does not say whether the room is new; it is inferred. Local actor 1,
            // master 1 and a single player give OnCreatedRoom and then OnJoinedRoom; with a second
            // player only OnJoinedRoom is raised.
            if (room.MasterActorNumber == join.LocalActor && room.PlayerCount == 1)
                notices.Now(t => t.OnCreatedRoom());
            notices.Now(t => t.OnJoinedRoom());
        };
    }

    /// <summary>
    /// Carries no fields. The connection raises OnLeftRoom itself, and only if it was in the room
    /// or leaving it.
    /// </summary>
    private Action OnLeftRoom() => () => connection.Handle(new RoomLeft());

    private Action OnPlayerEntered(ref PacketReader reader)
    {
        var entered = ReadPlayer(ref reader);
        return InRoom(room =>
        {
            var player = Materialize(entered);
            // The room is changed before the callback, so a game that looks the player up there
            // finds it. The other room events keep this order.
            room.AddPlayer(player);
            notices.Now(t => t.OnPlayerEnteredRoom(player));
        });
    }

    private Action OnPlayerLeft(ref PacketReader reader)
    {
        int actor = reader.ReadInt();
        return InRoom(room =>
        {
            if (room.RemovePlayer(actor) is { } player)
                notices.Now(t => t.OnPlayerLeftRoom(player));
        });
    }

    private Action OnMasterChanged(ref PacketReader reader)
    {
        int master = reader.ReadInt();
        return InRoom(room =>
        {
            // The number is stored even when the room holds no such player; only the callback
            // needs one.
            room.MasterActorNumber = master;
            if (room.GetPlayer(master) is { } player)
                notices.Now(t => t.OnMasterClientSwitched(player));
        });
    }

    private Action OnRoomPropertiesChanged(ref PacketReader reader)
    {
        var changes = reader.ReadProperties();
        return InRoom(room =>
        {
            room.ApplyProperties(changes);
            // The game gets just the properties that changed; the full set is read from the room.
            notices.Now(t => t.OnRoomPropertiesUpdate(changes));
        });
    }

    private Action OnRoomFlagsChanged(ref PacketReader reader)
    {
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        return InRoom(room => room.ApplyFlags(open, visible));
    }

    /// <summary>Actor 0 is the local player outside a room; inside one, the change is for a player of the room.</summary>
    private Action OnPlayerPropertiesChanged(ref PacketReader reader)
    {
        int actor = reader.ReadInt();
        var changes = reader.ReadProperties();
        return () =>
        {
            // Looked up on delivery, not while reading: the player may be added by a delivery
            // still waiting in the queue. InRoom is not used because a change for actor 0 must
            // also apply without a room.
            var player = actor == 0 ? client.LocalPlayer : connection.Seat?.Room.GetPlayer(actor);
            if (player == null)
                return;
            player.Apply(changes);
            notices.Now(t => t.OnPlayerPropertiesUpdate(player, changes));
        };
    }

    private Action OnNickNameChanged(ref PacketReader reader)
    {
        int actor = reader.ReadInt();
        string nick = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
        return InRoom(room =>
        {
            if (room.GetPlayer(actor) is { } player)
                player.NickName = nick;
        });
    }

    private Action OnSpawned(ref PacketReader reader)
    {
        // Arguments are evaluated from left to right, so their order here is the order of the
        // fields in the message. Swapping two reads would shift the values without a compile
        // error.
        var info = new NetworkObjectInfo(reader.ReadInt(), reader.ReadInt(),
            reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "Template"), reader.ReadVector3(), reader.ReadVector3());
        return InRoom(room =>
        {
            room.AddObject(info);
            notices.Now(t => t.OnObjectSpawned(info));
        });
    }

    private Action OnRemoved(ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        return InRoom(room =>
        {
            room.RemoveObject(viewId);
            // Otherwise a later object with the same view id would be measured against the
            // sequence number of the removed one.
            connection.Seat?.ForgetStream(viewId);
            notices.Now(t => t.OnObjectRemoved(viewId));
        });
    }

    private Action OnCallRelayed(ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        int sender = reader.ReadInt();
        string method = reader.ReadString(ProtocolLimits.MaxMethodNameLength, "Method");
        int count = reader.ReadCount(ProtocolLimits.MaxCallArguments, "Arguments");
        var arguments = new object?[count];
        for (int i = 0; i < count; i++)
            arguments[i] = reader.ReadValue(allowVector: true, ProtocolLimits.MaxCallArgumentsBytes);
        // Copied because a lambda would read the field on delivery, when OnReplayed has already
        // set it back to zero. A call replayed 1500 ms after it was sent thus keeps an Age of 1.5
        // seconds.
        var callAge = age;
        return InRoom(room => notices.Now(t => t.OnCallReceived(new RemoteCall(viewId, sender, room.GetPlayer(sender), method, arguments) { Age = callAge })));
    }

    /// <summary>Only a state newer than the view's last delivered one is passed on.</summary>
    private Action OnStateRelayed(ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        uint sequence = reader.ReadUInt();
        // Copied out of the message buffer, since the state is handed over after this call has
        // returned.
        byte[] state = reader.ReadBytes(ProtocolLimits.MaxStateBytes, "State").ToArray();
        return InRoom(_ =>
        {
            // Checked on delivery against the seat of that moment. States travel unreliably and
            // may arrive out of order, and without a seat the result is null, which counts as not
            // accepted.
            if (connection.Seat?.AcceptState(viewId, sequence) == true)
                notices.Now(t => t.OnStateReceived(viewId, state));
        });
    }

    private Action OnViewIdBlock(ref PacketReader reader)
    {
        int first = reader.ReadInt();
        int count = reader.ReadInt();
        // Adds to the ids that came with the joined room; they become available on delivery.
        return InRoom(_ => connection.Seat?.ViewIds.Add(first, count));
    }

    private Action OnPlayerInactive(ref PacketReader reader)
    {
        int actor = reader.ReadInt();
        // The server's figure was right when it was sent, so the age of a replayed message is
        // taken off: 60 seconds sent 20 seconds ago leave 40. The result may be negative, giving a
        // deadline already past.
        var left = TimeSpan.FromMilliseconds(Math.Max(0, reader.ReadInt())) - age;
        // Fixed while reading, so time spent waiting in the queue does not lengthen the deadline.
        long until = connection.DeadlineIn(left);
        return InRoom(room =>
        {
            // The pattern turns away both an unknown actor and the local player.
            if (room.GetPlayer(actor) is not { IsLocal: false } player)
                return;
            player.SeatKeptUntil = until;
            notices.Now(t => t.OnPlayerInactive(player));
        });
    }

    private Action OnPlayerActive(ref PacketReader reader)
    {
        int actor = reader.ReadInt();
        return InRoom(room =>
        {
            if (room.GetPlayer(actor) is not { IsLocal: false } player)
                return;
            // Null marks a player whose seat is not running out.
            player.SeatKeptUntil = null;
            notices.Now(t => t.OnPlayerReturned(player));
        });
    }

    /// <summary>Taken at once, so what the client sends again goes before anything the game sends next.</summary>
    private Action? OnSeatResumed(ref PacketReader reader)
    {
        int serverReceived = reader.ReadInt();
        reader.ReadInt(); // the master, which the replayed messages bring up to date
        // Checked before Handle, because Handle sends the seat's missing messages again at once
        // and that cannot be taken back.
        reader.ExpectEnd();
        connection.Handle(new SeatResumed(serverReceived));
        return null;
    }

    private Action? OnResumeRefused(ref PacketReader reader)
    {
        // The code is read only to get past it to the text.
        reader.ReadShort();
        string message = reader.ReadString(ushort.MaxValue, "Message");
        reader.ExpectEnd();
        client.Log($"Taking the seat back was refused: {message}");
        connection.Handle(new SeatRefused(message));
        return null;
    }

    /// <summary>A message the seat missed while its connection was lost: read as it was sent, knowing its age.</summary>
    private Action? OnReplayed(ref PacketReader reader)
    {
        var sentAgo = TimeSpan.FromMilliseconds(Math.Max(0, reader.ReadInt()));
        var inner = new PacketReader(reader.ReadRest());
        // One level is the limit: it bounds the recursion through Read, and the age field has room
        // for a single value.
        if (inner.Remaining > 0 && PeekType(inner) == MessageType.Replayed)
            throw new ProtocolException("A replayed message inside a replayed message.");
        age = sentAgo;
        try
        {
            Read(ref inner);
        }
        finally
        {
            // Reset even when the inner message cannot be read; a message arriving live afterwards
            // would otherwise be taken for an old one.
            age = TimeSpan.Zero;
        }
        // The nested Read has already queued the inner message's delivery.
        return null;
    }

    /// <summary>
    /// The reader is passed by value, so the type byte is read from a copy and the caller's
    /// position does not move.
    /// </summary>
    private static MessageType PeekType(PacketReader reader) => (MessageType)reader.ReadByte();

    private Action OnRoomElsewhere(ref PacketReader reader)
    {
        var operation = (JoinOperation)reader.ReadByte();
        if (!Enum.IsDefined(operation))
            throw new ProtocolException($"A redirect answers an unknown request {(byte)operation}.");
        string room = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
        string host = reader.ReadString(ServerAddress.MaxHostLength, "Host");
        int port = reader.ReadInt();
        byte[] token = reader.ReadBytes(64, "Seat reservation").ToArray();
        // Host and port are put together as text just to run the parser's checks; its parsed
        // result is discarded. An unusable address therefore counts as a protocol error here, not
        // as a failed connection later.
        if (!ServerAddress.TryParse(new ServerAddress(host, port).ToString(), out _, out string reason))
            throw new ProtocolException($"A redirect to an address that cannot be used: {reason}.");
        // Waits for its delivery, unlike a moved room. The connection then follows it only if it
        // answers the join request on its way.
        return () => connection.Handle(new RoomElsewhere(operation, room, host, port, token));
    }

    /// <summary>Handled as it is read: nothing the game sends from here on goes to the server the room left.</summary>
    private Action? OnRoomMoved(ref PacketReader reader)
    {
        string host = reader.ReadString(ServerAddress.MaxHostLength, "Host");
        int port = reader.ReadInt();
        if (!ServerAddress.TryParse(new ServerAddress(host, port).ToString(), out _, out string reason))
            throw new ProtocolException($"A moved room at an address that cannot be used: {reason}.");
        // Only changes the phase. The old transport is replaced after the poll, by StartMoving,
        // and not while it is still delivering messages.
        connection.Handle(new RoomMoved(host, port));
        return null;
    }

    private Action OnRefused(ref PacketReader reader)
    {
        short code = reader.ReadShort();
        string message = reader.ReadString(ushort.MaxValue, "Message");
        return () =>
        {
            client.Log($"Refused ({code}): {message}");
            // Only tells the game; the connection's phase stays as it is.
            notices.Now(t => t.OnRequestRefused(code, message));
        };
    }

    /// <summary>
    /// Updates the table of listed rooms entry by entry while reading, so that a later entry with
    /// changes builds on the earlier ones even if none has been delivered yet.
    /// </summary>
    private List<RoomInfo> ReadRoomList(ref PacketReader reader)
    {
        int count = reader.ReadCount(MaxEntries, "Rooms");
        var rooms = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
            var kind = (RoomListingKind)reader.ReadByte();
            // A removed room has no fields after its kind, so the loop goes straight to the next
            // entry.
            if (kind == RoomListingKind.Removed)
            {
                listedRooms.Remove(name);
                rooms.Add(ListedRooms.Removed(name));
                continue;
            }
            if (kind is not (RoomListingKind.Complete or RoomListingKind.Changes))
                throw new ProtocolException($"A room-list entry of unknown kind {(byte)kind}.");
            byte playerCount = reader.ReadByte();
            byte maxPlayers = reader.ReadByte();
            bool isOpen = reader.ReadBool();
            bool isVisible = reader.ReadBool();
            var changes = reader.ReadProperties();
            // Changes start from a copy of the known properties, so a RoomInfo handed out earlier
            // is not altered. Known map "a" and mode 1 with a changed map "b" give map "b" and
            // mode 1; a complete entry with only map "b" gives just that. Changes to an unlisted
            // room start empty.
            var properties = kind == RoomListingKind.Changes && listedRooms.TryGet(name, out var known)
                ? new Dictionary<string, object?>(known.CustomProperties)
                : [];
            PropertyTable.Apply(properties, changes);
            var room = new RoomInfo(name, false, playerCount, maxPlayers, isOpen, isVisible, properties);
            listedRooms.Set(room);
            rooms.Add(room);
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

    /// <summary>
    /// Called on delivery only; until then a player exists just as a record.
    /// </summary>
    private Player Materialize(PlayerRecord record)
    {
        var player = new Player(client, record.Actor, record.NickName, isLocal: false);
        player.Apply(record.Properties);
        return player;
    }

    /// <summary>
    /// Takes over only the properties: the actor number was set when the room was entered, and the
    /// record's nick name is not applied.
    /// </summary>
    private Player UpdateLocal(PlayerRecord record)
    {
        client.LocalPlayer.Apply(record.Properties);
        return client.LocalPlayer;
    }

    /// <summary>Room events that arrive after the room was left on this side are dropped.</summary>
    private Action InRoom(Action<Room> apply) => () =>
    {
        // The seat is looked up when the delivery runs. An event read right behind a join
        // therefore finds the room that the join's own delivery has just entered.
        if (connection.Seat?.Room is { } room)
            apply(room);
    };

    private sealed record PlayerRecord(int Actor, string NickName, Dictionary<string, object?> Properties);

    /// <summary>
    /// Players fills up message by message until it reaches PlayerCount; the other values stay as
    /// the joined room gave them.
    /// </summary>
    private sealed record JoiningRoom(int PlayerCount, List<PlayerRecord> Players, Func<Room> CreateRoom,
        int LocalActor, int FirstViewId, int ViewIdCount);
}
