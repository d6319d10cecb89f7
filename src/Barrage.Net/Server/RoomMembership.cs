using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// The lobby and the way in and out of rooms: create, join, join-or-create, leave. Room names are
/// cleaned by <see cref="NameRules"/> on the way in; the directory finds a room by its cleaned name
/// in any case, and the room keeps the cleaned name its creator gave.
/// </summary>
internal sealed class RoomMembership(RoomDirectory directory, ServerOutbox outbox, ServerEvents events, Cluster.ClusterLink cluster, ServerDrain drain)
{
    /// <summary>The same answer whatever is wrong, so nobody learns which seats exist by asking.</summary>
    private const string NoSeatRefusal = "There is no seat to take back.";

    /// <summary>Players whose connection was lost, in the order their seats run out.</summary>
    private readonly List<PeerSession> inactive = [];


    /// <summary>A member asking again gets nothing: it has the list already and hears of every change.</summary>
    public void JoinLobby(PeerSession session)
    {
        if (session.InLobby)
            return;
        if (session.Room != null)
        {
            outbox.Refuse(session, ErrorCode.AlreadyInRoom, "Leave the room before joining the lobby.");
            return;
        }
        directory.AddMember(session, outbox.Now);
        session.JoinedLobby();
        outbox.Begin(MessageType.JoinedLobby);
        outbox.Send(session);
    }

    /// <summary>
    /// A lobby member looks at another part of the room list, or searches it by name. Outside the
    /// lobby the request is dropped unanswered: a window left behind is no fault, and an answer
    /// would give a peer more bytes than it sent.
    /// </summary>
    public void ShowRooms(PeerSession session, int first, int count, string search)
    {
        if (session.InLobby)
            directory.Show(session, first, count, NameRules.CleanRoomName(search));
    }

    public void LeaveLobby(PeerSession session)
    {
        if (!session.InLobby)
            return;
        LeaveLobbySilently(session);
        outbox.Begin(MessageType.LeftLobby);
        outbox.Send(session);
    }

    /// <summary>A join-or-create that found no room comes here too, and its refusals answer the join-or-create.</summary>
    public void Create(PeerSession session, string name, RoomRequest options, JoinOperation operation = JoinOperation.Create)
    {
        name = NameRules.CleanRoomName(name);
        if (!CanEnter(session, operation))
            return;
        if (IsTaken(session, name, operation))
            return;
        if (options.Refusal(name) is { } refusal)
        {
            outbox.JoinFailed(session, operation, ErrorCode.InvalidArgument, refusal);
            return;
        }
        cluster.Create(session, name, operation, () => CreateHere(session, name, options, operation));
    }

    /// <summary>
    /// Makes the room here: the cluster placed it on this server and its name is this server's to use.
    /// A player seated meanwhile, or waiting for another answer, is refused.
    /// </summary>
    public void CreateHere(PeerSession session, string name, RoomRequest options, JoinOperation operation = JoinOperation.Create)
    {
        if (!CanEnter(session, operation))
            return;
        if (directory.TryGet(name, out var existing))
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomNameTaken, $"A room named \"{existing.Name}\" already exists.");
            return;
        }
        if (options.Refusal(name) is { } refusal)
        {
            outbox.JoinFailed(session, operation, ErrorCode.InvalidArgument, refusal);
            return;
        }
        var properties = new Dictionary<string, object?>();
        PropertyTable.Apply(properties, options.Properties);
        var room = new ServerRoom(name, options.MaxPlayers, options.IsOpen, options.IsVisible, properties, options.LobbyKeys);
        directory.Add(room);
        events.Information("room_created", $"room \"{name}\" created by {session.NickName} (capacity {options.MaxPlayers})",
            ServerEventField.Of("room", name), ServerEventField.Of("player", session.NickName), ServerEventField.Of("capacity", options.MaxPlayers));
        Enter(session, room);
    }

    /// <summary>A join-or-create that found the room comes here too, and its refusals answer the join-or-create.</summary>
    public void Join(PeerSession session, string name, JoinOperation operation = JoinOperation.Join)
    {
        name = NameRules.CleanRoomName(name);
        if (!CanEnter(session, operation))
            return;
        if (!directory.TryGet(name, out var room))
        {
            cluster.JoinElsewhere(session, name, operation, () =>
            {
                if (directory.TryGet(name, out _))
                    Join(session, name, operation);
                else
                    outbox.JoinFailed(session, operation, ErrorCode.RoomNotFound, $"There is no room named \"{name}\".");
            });
            return;
        }
        if (drain.IsDraining)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomClosed, ServerDrain.RestartingText);
            return;
        }
        if (!room.IsOpen)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomClosed, $"Room \"{room.Name}\" is closed.");
            JoinRefused(session, "join", room.Name, "closed");
            return;
        }
        if (room.IsFull)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomFull, $"Room \"{room.Name}\" is full.");
            JoinRefused(session, "join", room.Name, "full");
            return;
        }
        Enter(session, room);
    }

    public void JoinOrCreate(PeerSession session, string name, RoomRequest options)
    {
        name = NameRules.CleanRoomName(name);
        if (directory.TryGet(name, out _))
        {
            Join(session, name, JoinOperation.JoinOrCreate);
            return;
        }
        if (!CanEnter(session, JoinOperation.JoinOrCreate))
            return;
        cluster.JoinElsewhere(session, name, JoinOperation.JoinOrCreate, () =>
        {
            if (directory.TryGet(name, out _))
                Join(session, name, JoinOperation.JoinOrCreate);
            else
                Create(session, name, options, JoinOperation.JoinOrCreate);
        });
    }

    /// <summary>
    /// Seats the player in the room that has waited longest for a player, here or on another
    /// server, or makes a room and lets it wait there. In a cluster the servers share one queue
    /// of waiting rooms in Redis; alone, the server handles one request at a time and looks at
    /// the rooms as they are now. Either way two players asking at once meet in one room. A name
    /// already taken is refused as a create's is, and the game asks again with another.
    /// </summary>
    public void QuickMatch(PeerSession session, string name, RoomRequest options)
    {
        if (CanEnter(session, JoinOperation.QuickMatch))
            cluster.QuickMatch(session, NameRules.CleanRoomName(name), options, () => QuickMatchHere(session, name, options));
    }

    /// <summary>A quick match among this server's rooms: without a queue shared by the cluster.</summary>
    private void QuickMatchHere(PeerSession session, string name, RoomRequest options)
    {
        directory.Settle();
        foreach (var slot in directory.Order.Waiting)
        {
            var room = slot.Room!;
            if (!room.IsOpen || room.IsFull || !room.IsVisible)
                continue;
            Join(session, room.Name, JoinOperation.QuickMatch);
            return;
        }
        Create(session, name, options, JoinOperation.QuickMatch);
    }

    /// <summary>Takes a player out of its room: its objects go, the master moves on, the room list updates.</summary>
    public void Leave(PeerSession session, bool tellLeaver)
    {
        var room = session.Room;
        if (room == null)
        {
            if (tellLeaver)
                outbox.Refuse(session, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        int actor = session.ActorNumber;
        bool masterChanged = room.Remove(actor);
        inactive.Remove(session);
        session.LeftRoom();
        events.Information("room_left", $"{session.NickName} left room \"{room.Name}\"", ServerEventField.Of("player", session.NickName), ServerEventField.Of("room", room.Name));

        if (tellLeaver)
        {
            outbox.Begin(MessageType.LeftRoom);
            outbox.Send(session);
        }
        if (room.Players.Count == 0)
        {
            directory.Remove(room);
            events.Information("room_closed", $"room \"{room.Name}\" closed", ServerEventField.Of("room", room.Name));
            return;
        }
        outbox.Begin(MessageType.PlayerLeft).WriteInt(actor);
        outbox.SendToRoom(room);
        foreach (var record in room.RemoveObjectsOf(actor))
        {
            outbox.Begin(MessageType.Removed).WriteInt(record.ViewId);
            outbox.SendToRoom(room);
        }
        if (masterChanged)
        {
            outbox.Begin(MessageType.MasterChanged).WriteInt(room.MasterActor);
            outbox.SendToRoom(room);
        }
        directory.MarkChanged(room);
    }

    /// <summary>
    /// The player's connection was lost: it stays in the room, inactive, with its number, objects
    /// and properties, until it comes back or the grace period ends. The master stays the master,
    /// so the others are not told that the room's master left while it may still come back.
    /// </summary>
    public void KeepSeat(PeerSession session, TimeSpan until)
    {
        var room = session.Room!;
        session.SeatKept(until);
        inactive.Add(session);
        int seconds = (int)Math.Round((until - outbox.Now).TotalSeconds, MidpointRounding.AwayFromZero);
        events.Information("seat_kept", $"{session.NickName} lost the connection; the seat in room \"{room.Name}\" is kept for {seconds} s",
            ServerEventField.Of("player", session.NickName), ServerEventField.Of("room", room.Name), ServerEventField.Of("seconds", seconds));
        outbox.Begin(MessageType.PlayerInactive).WriteInt(session.ActorNumber).WriteInt(MillisecondsUntil(until));
        outbox.SendToRoom(room, except: session);
    }

    /// <summary>A seat of a room handed here from another server: held as a lost connection's seat until its player takes it back.</summary>
    public void HoldHandedSeat(PeerSession session, TimeSpan until)
    {
        session.SeatKept(until);
        inactive.Add(session);
    }

    /// <summary>Seats whose grace period is over are given up: the player leaves as a vanished player always did.</summary>
    /// It runs every poll, so it walks the list by index rather than through a delegate made each time.
    public void EndGracePeriods(TimeSpan now)
    {
        for (int i = 0; i < inactive.Count; i++)
        {
            if (inactive[i].InactiveUntil > now)
                continue;
            var expired = inactive[i];
            events.Information("seat_expired", $"{expired.NickName} did not come back in time", ServerEventField.Of("player", expired.NickName));
            Leave(expired, tellLeaver: false);
            // A leave changes the list; the look starts over, oldest first, as before.
            i = -1;
        }
    }

    /// <summary>Seats taken back, and attempts refused (counted for the metrics).</summary>
    public long SeatResumes { get; private set; }

    public long SeatResumesRefused { get; private set; }

    /// <summary>
    /// The seated player a resume names, when the proof holds for it: it was made with the secret
    /// of the seat's last session over this session's secret. Refused the same way whatever is wrong.
    /// </summary>
    public PeerSession? FindSeat(PeerSession session, string roomName, int actor, ReadOnlySpan<byte> proof)
    {
        if (directory.TryGet(NameRules.CleanRoomName(roomName), out var room)
            && room.Players.TryGetValue(actor, out var seated) && seated.Seat is { } seat
            && session.ResumeSecret is { } newSecret && ResumeProof.Holds(seat.Secret, newSecret, actor, proof))
            return seated;
        SeatResumesRefused++;
        events.Information("seat_refused", $"refused: {session.Address} cannot take back seat {actor} of \"{roomName}\"",
            ServerEventField.Address("address", session.Address), ServerEventField.Of("actor", actor), ServerEventField.Of("room", roomName));
        outbox.Begin(MessageType.ResumeRefused).WriteShort(ErrorCode.RoomNotFound).WriteString(NoSeatRefusal);
        outbox.SendOutsideSeat(session);
        return null;
    }

    /// <summary>
    /// Hands a seat to the session that proved it is the seat's player: the player keeps its number,
    /// objects, properties and view ids, is told how many of its messages the server handled, and
    /// gets again every message it did not say it had, in order, with how long ago each was sent.
    /// </summary>
    public void Resume(PeerSession session, PeerSession seated, int received)
    {
        var room = seated.Room!;
        var seat = seated.Seat!;
        if (!seat.CanReplayAfter(received))
        {
            outbox.Begin(MessageType.ResumeRefused).WriteShort(ErrorCode.InvalidArgument)
                .WriteString("The messages this game missed are no longer kept.");
            outbox.SendOutsideSeat(session);
            return;
        }
        bool wasInactive = seated.IsInactive;
        inactive.Remove(seated);
        LeaveLobbySilently(session);
        session.NickName = seated.NickName;
        session.Properties.Clear();
        foreach (var (key, value) in seated.Properties)
            session.Properties[key] = value;
        session.TookSeatOf(seated);
        room.Players[session.ActorNumber] = session;
        SeatResumes++;
        events.Information("seat_resumed", $"{session.NickName} took back seat {session.ActorNumber} of room \"{room.Name}\" from {session.Address}",
            ServerEventField.Of("player", session.NickName), ServerEventField.Of("actor", session.ActorNumber), ServerEventField.Of("room", room.Name),
            ServerEventField.Address("address", session.Address));

        outbox.Begin(MessageType.SeatResumed).WriteInt(seat.ReceivedCount).WriteInt(room.MasterActor);
        outbox.SendOutsideSeat(session);
        foreach (var entry in seat.After(received))
        {
            outbox.Begin(MessageType.Replayed).WriteInt((int)Math.Min(int.MaxValue, (outbox.Now - entry.SentAt).TotalMilliseconds))
                .WriteRaw(entry.Message);
            outbox.SendOutsideSeat(session);
        }
        if (wasInactive && !seated.WasHandedOver)
        {
            outbox.Begin(MessageType.PlayerActive).WriteInt(session.ActorNumber);
            outbox.SendToRoom(room, except: session);
        }
    }

    public void LeaveLobbySilently(PeerSession session)
    {
        directory.RemoveMember(session);
        session.LeftLobby();
    }

    private bool CanEnter(PeerSession session, JoinOperation operation)
    {
        if (session.RoomRequestPending)
        {
            outbox.JoinFailed(session, operation, ErrorCode.AlreadyInRoom, "A room request is still on its way.");
            return false;
        }
        if (session.Room == null)
            return true;
        outbox.JoinFailed(session, operation, ErrorCode.AlreadyInRoom, "Already in a room.");
        return false;
    }

    /// <summary>A room of this server or of another one holds the name, or a player on the way here reserved it.</summary>
    private bool IsTaken(PeerSession session, string name, JoinOperation operation)
    {
        string? holder = directory.TryGet(name, out var existing) ? existing.Name : cluster.IsTakenElsewhere(name) ? name : null;
        if (holder == null)
            return false;
        outbox.JoinFailed(session, operation, ErrorCode.RoomNameTaken, $"A room named \"{holder}\" already exists.");
        JoinRefused(session, "create", name, "the name is taken");
        return true;
    }

    private void Enter(PeerSession session, ServerRoom room)
    {
        LeaveLobbySilently(session);
        // Without a session secret nobody could prove the seat is theirs, so nothing is kept for it.
        session.Entered(room, room.Add(session), session.ResumeSecret is { } secret ? new SeatLog(secret) : null);
        directory.MarkChanged(room);
        events.Information("room_joined", $"{session.NickName} joined room \"{room.Name}\" as player {session.ActorNumber}",
            ServerEventField.Of("player", session.NickName), ServerEventField.Of("room", room.Name), ServerEventField.Of("actor", session.ActorNumber));

        var writer = outbox.Begin(MessageType.JoinedRoom)
            .WriteString(room.Name).WriteByte(room.MaxPlayers).WriteBool(room.IsOpen).WriteBool(room.IsVisible)
            .WriteProperties(room.Properties).WriteStrings([.. room.LobbyKeys])
            .WriteInt(session.ActorNumber).WriteInt(room.MasterActor)
            .WriteShort((short)room.Players.Count);
        WriteViewIdGrant(session, writer);
        outbox.Send(session);
        foreach (var player in room.Players.Values)
        {
            outbox.Begin(MessageType.RoomPlayer);
            outbox.WritePlayer(player);
            outbox.Send(session);
        }

        foreach (var record in room.Objects.Values)
        {
            RoomTraffic.WriteSpawned(outbox, record);
            outbox.Send(session);
        }
        foreach (int viewId in room.RemovedSceneViews)
        {
            outbox.Begin(MessageType.Removed).WriteInt(viewId);
            outbox.Send(session);
        }
        foreach (var away in room.Players.Values.Where(p => p.IsInactive))
        {
            outbox.Begin(MessageType.PlayerInactive).WriteInt(away.ActorNumber).WriteInt(MillisecondsUntil(away.InactiveUntil!.Value));
            outbox.Send(session);
        }

        outbox.Begin(MessageType.PlayerEntered);
        outbox.WritePlayer(session);
        outbox.SendToRoom(room, except: session);
    }

    private int MillisecondsUntil(TimeSpan until) => (int)Math.Clamp((until - outbox.Now).TotalMilliseconds, 0, int.MaxValue);

    /// <summary>Hands the player a block of view ids at once, so its first spawn needs no round trip.</summary>
    private static void WriteViewIdGrant(PeerSession session, PacketWriter writer)
    {
        if (session.Room!.TryAllocateViewIds(out int first))
            session.GrantedViewIds(first, ProtocolLimits.ViewIdBlockSize);
        else
            first = 0;
        writer.WriteInt(first).WriteInt(first == 0 ? 0 : ProtocolLimits.ViewIdBlockSize);
    }

    private void JoinRefused(PeerSession session, string request, string room, string reason) =>
        events.Information("join_refused", $"refused: {session.NickName} cannot {request} \"{room}\": {reason}",
            ServerEventField.Of("player", session.NickName), ServerEventField.Of("request", request), ServerEventField.Of("room", room),
            ServerEventField.Of("reason", reason));
}
