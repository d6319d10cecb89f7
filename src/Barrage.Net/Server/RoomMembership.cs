using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// The lobby and the way in and out of rooms: create, join, join-or-create, leave. Room names are
/// cleaned by <see cref="NameRules"/> on the way in; the directory finds a room by its cleaned name
/// in any case, and the room keeps the cleaned name its creator gave.
/// </summary>
internal sealed class RoomMembership(RoomDirectory directory, ServerOutbox outbox, Action<string> log, Cluster.ClusterLink cluster)
{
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
        directory.LobbyMembers.Add(session);
        session.InLobby = true;
        outbox.Begin(MessageType.JoinedLobby);
        outbox.Send(session);
        directory.SendFullList(session);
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

    /// <summary>Makes the room here: the cluster placed it on this server and its name is this server's to use.</summary>
    public void CreateHere(PeerSession session, string name, RoomRequest options, JoinOperation operation = JoinOperation.Create)
    {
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
        log($"room \"{name}\" created by {session.NickName} (capacity {options.MaxPlayers})");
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
            if (cluster.TryRedirect(session, name, operation))
                return;
            outbox.JoinFailed(session, operation, ErrorCode.RoomNotFound, $"There is no room named \"{name}\".");
            return;
        }
        if (!room.IsOpen)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomClosed, $"Room \"{room.Name}\" is closed.");
            log($"refused: {session.NickName} cannot join \"{room.Name}\": closed");
            return;
        }
        if (room.IsFull)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomFull, $"Room \"{room.Name}\" is full.");
            log($"refused: {session.NickName} cannot join \"{room.Name}\": full");
            return;
        }
        Enter(session, room);
    }

    public void JoinOrCreate(PeerSession session, string name, RoomRequest options)
    {
        name = NameRules.CleanRoomName(name);
        if (directory.TryGet(name, out _) || cluster.IsElsewhere(name))
            Join(session, name, JoinOperation.JoinOrCreate);
        else
            Create(session, name, options, JoinOperation.JoinOrCreate);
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
        session.Room = null;
        session.ActorNumber = 0;
        session.ViewIdBlocks.Clear();
        log($"{session.NickName} left room \"{room.Name}\"");

        if (tellLeaver)
        {
            outbox.Begin(MessageType.LeftRoom);
            outbox.Send(session);
        }
        if (room.Players.Count == 0)
        {
            directory.Remove(room);
            log($"room \"{room.Name}\" closed");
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

    public void LeaveLobbySilently(PeerSession session)
    {
        directory.LobbyMembers.Remove(session);
        session.InLobby = false;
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
        log($"refused: {session.NickName} cannot create \"{name}\": the name is taken");
        return true;
    }

    private void Enter(PeerSession session, ServerRoom room)
    {
        LeaveLobbySilently(session);
        session.ActorNumber = room.Add(session);
        session.Room = room;
        directory.MarkChanged(room);
        log($"{session.NickName} joined room \"{room.Name}\" as player {session.ActorNumber}");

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

        outbox.Begin(MessageType.PlayerEntered);
        outbox.WritePlayer(session);
        outbox.SendToRoom(room, except: session);
    }

    /// <summary>Hands the player a block of view ids at once, so its first spawn needs no round trip.</summary>
    private static void WriteViewIdGrant(PeerSession session, PacketWriter writer)
    {
        if (session.Room!.TryAllocateViewIds(out int first))
            session.ViewIdBlocks.Add((first, ProtocolLimits.ViewIdBlockSize));
        else
            first = 0;
        writer.WriteInt(first).WriteInt(first == 0 ? 0 : ProtocolLimits.ViewIdBlockSize);
    }
}
