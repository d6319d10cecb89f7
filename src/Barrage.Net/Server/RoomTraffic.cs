using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>
/// Everything players send inside a room: properties, flags, networked objects, remote calls and
/// state streams. Each request is checked against who sent it before anything is relayed, and a
/// request that would change nothing is answered with nothing.
/// </summary>
internal sealed class RoomTraffic(RoomDirectory directory, ServerOutbox outbox, ServerSettings settings, IRoomRefereeFactory? referees = null)
{
    private const int MaxViewIdBlocksPerPlayer = 64;

    /// <summary>Rooms whose referee waits for time to pass; only these are advanced at a poll.</summary>
    private readonly List<RefereedRoom> waking = [];
    private readonly List<RefereedRoom> due = [];

    private ServerOutbox Outbox => outbox;
    private readonly byte[] stateScratch = new byte[ProtocolLimits.MaxStateBytes];

    public long RelayedMessages { get; private set; }

    /// <summary>Streamed states a referee changed to what their object can do.</summary>
    public long ClampedStates { get; private set; }

    /// <summary>Calls a referee kept from the room (a game's own word where the server decides).</summary>
    public long WithheldCalls { get; private set; }

    /// <summary>
    /// How often the referees that wait for time are moved on: their decisions wait for players'
    /// states, which come a fifteenth of a second apart, so finer than this would only cost.
    /// </summary>
    private static readonly TimeSpan RefereeInterval = TimeSpan.FromMilliseconds(25);

    private TimeSpan nextRefereeAdvance;

    /// <summary>Moves on the referees that wait for time to pass; a room that is not playing is never visited.</summary>
    public void AdvanceReferees()
    {
        if (waking.Count == 0 || outbox.Now < nextRefereeAdvance)
            return;
        nextRefereeAdvance = outbox.Now + RefereeInterval;
        due.Clear();
        due.AddRange(waking);
        waking.Clear();
        foreach (var room in due)
        {
            room.Waking = false;
            if (room.Room.Players.Count > 0 && room.Room.Referee is { } referee && referee.Advance())
                room.WakeMe();
        }
    }

    public static void WriteSpawned(ServerOutbox outbox, NetObjectRecord record) =>
        outbox.Begin(MessageType.Spawned).WriteInt(record.ViewId).WriteInt(record.OwnerActor)
            .WriteString(record.Template).WriteVector3(record.Position).WriteVector3(record.Rotation);

    public void SetRoomProperties(PeerSession session, Dictionary<string, object?> changes)
    {
        if (RoomOf(session) is not { } room)
            return;
        var effective = Effective(room.Properties, changes);
        if (effective.Count == 0)
            return;
        if (session.ActorNumber != room.MasterActor && !room.SeatedActors.Contains(session.ActorNumber)
            && effective.Keys.Any(room.LobbyKeys.Contains))
        {
            outbox.Refuse(session, ErrorCode.NotOwner, "Only the room's master or a seated player may change what the lobby lists.");
            return;
        }
        if (!TryApply(room.Properties, effective, room.LobbyKeys))
        {
            outbox.Refuse(session, ErrorCode.InvalidArgument,
                $"The room properties would grow over their bound (the lobby-listed ones together at most {ProtocolLimits.MaxLobbyListingBytes} bytes).");
            return;
        }
        outbox.Begin(MessageType.RoomPropertiesChanged).WriteProperties(effective);
        Relay(room);
        var listed = effective.Keys.Where(room.LobbyKeys.Contains).ToList();
        if (listed.Count > 0)
            directory.MarkChanged(room, listed);
    }

    public void SetPlayerProperties(PeerSession session, Dictionary<string, object?> changes)
    {
        var effective = Effective(session.Properties, changes);
        if (effective.Count == 0)
            return;
        if (!TryApply(session.Properties, effective, []))
        {
            outbox.Refuse(session, ErrorCode.InvalidArgument, "The player properties would grow over their bound.");
            return;
        }
        outbox.Begin(MessageType.PlayerPropertiesChanged).WriteInt(session.ActorNumber).WriteProperties(effective);
        if (session.Room is { } room)
            Relay(room);
        else
            outbox.Send(session);
    }

    public void SetNickName(PeerSession session, string nickName)
    {
        if (nickName == session.NickName)
            return;
        session.NickName = nickName;
        if (session.Room is not { } room)
            return;
        outbox.Begin(MessageType.NickNameChanged).WriteInt(session.ActorNumber).WriteString(nickName);
        Relay(room);
    }

    public void SetRoomFlags(PeerSession session, bool? isOpen, bool? isVisible)
    {
        if (RoomOf(session) is not { } room)
            return;
        if (session.ActorNumber != room.MasterActor)
        {
            outbox.Refuse(session, ErrorCode.NotOwner, "Only the room's master may open, close, show or hide the room.");
            return;
        }
        if ((isOpen ?? room.IsOpen) == room.IsOpen && (isVisible ?? room.IsVisible) == room.IsVisible)
            return;
        room.IsOpen = isOpen ?? room.IsOpen;
        room.IsVisible = isVisible ?? room.IsVisible;
        outbox.Begin(MessageType.RoomFlagsChanged).WriteBool(room.IsOpen).WriteBool(room.IsVisible);
        Relay(room);
        directory.MarkChanged(room);
    }

    /// <summary>The master names the seated players; names of players not in the room are left out.</summary>
    public void SetSeats(PeerSession session, IReadOnlyList<int> actors)
    {
        if (RoomOf(session) is not { } room)
            return;
        if (session.ActorNumber != room.MasterActor)
        {
            outbox.Refuse(session, ErrorCode.NotOwner, "Only the room's master may name the seated players.");
            return;
        }
        room.SeatedActors.Clear();
        room.SeatedActors.UnionWith(actors.Where(room.Players.ContainsKey));
    }

    /// <summary>A player who still holds as many unused ids as it may gets no more until it has used some.</summary>
    public void RequestViewIds(PeerSession session)
    {
        if (RoomOf(session) is not { } room)
            return;
        int unused = session.ViewIdBlocks.Count * ProtocolLimits.ViewIdBlockSize - room.ViewIdsUsedBy(session.ActorNumber);
        if (unused + ProtocolLimits.ViewIdBlockSize > settings.MaxUnusedViewIds)
        {
            outbox.Refuse(session, ErrorCode.RoomObjectLimit, $"This player still holds {unused} unused view ids in this room.");
            return;
        }
        if (session.ViewIdBlocks.Count >= MaxViewIdBlocksPerPlayer || !room.TryAllocateViewIds(out int first))
        {
            outbox.Refuse(session, ErrorCode.RoomObjectLimit, "No more view ids for this player in this room.");
            return;
        }
        session.GrantedViewIds(first, ProtocolLimits.ViewIdBlockSize);
        outbox.Begin(MessageType.ViewIdBlock).WriteInt(first).WriteInt(ProtocolLimits.ViewIdBlockSize);
        outbox.Send(session);
    }

    /// <summary>The spawner made its copy already; everybody else hears of it, and late joiners later.</summary>
    public void Spawn(PeerSession session, NetObjectRecord record)
    {
        if (RoomOf(session) is not { } room)
            return;
        if (!session.OwnsViewIdBlockOf(record.ViewId) || !room.TryUseViewId(record.ViewId, session.ActorNumber))
        {
            outbox.Refuse(session, ErrorCode.InvalidArgument, $"View id {record.ViewId} was not handed to this player or was used before.");
            return;
        }
        if (room.ObjectCountOf(session.ActorNumber) >= settings.MaxObjectsPerPlayer)
        {
            outbox.Refuse(session, ErrorCode.RoomObjectLimit,
                $"A player may have at most {settings.MaxObjectsPerPlayer} objects in a room at once; {record.Template} was not spawned.");
            return;
        }
        if (room.Objects.Count >= ProtocolLimits.MaxObjectsPerRoom)
        {
            outbox.Refuse(session, ErrorCode.RoomObjectLimit, "The room holds as many objects as it may.");
            return;
        }
        room.AddObject(record);
        RefereeFor(room, record.Template)?.Spawned(record.ViewId, record.OwnerActor, record.Template);
        WriteSpawned(outbox, record);
        Relay(room, except: session);
    }

    /// <summary>The owner may remove its objects; the master may remove any, scene views included.</summary>
    public void Remove(PeerSession session, int viewId)
    {
        if (RoomOf(session) is not { } room)
            return;
        bool isMaster = session.ActorNumber == room.MasterActor;
        if (ServerRoom.IsSceneView(viewId))
        {
            if (!isMaster)
            {
                outbox.Refuse(session, ErrorCode.NotOwner, $"Only the master may remove scene view {viewId}.");
                return;
            }
            if (!room.RemovedSceneViews.Add(viewId))
                return;
        }
        else if (!room.TryGetObject(viewId, out var record))
        {
            outbox.Refuse(session, ErrorCode.UnknownView, $"There is no view {viewId} in this room.");
            return;
        }
        else if (record.OwnerActor != session.ActorNumber && !isMaster)
        {
            outbox.Refuse(session, ErrorCode.NotOwner, $"View {viewId} belongs to another player.");
            return;
        }
        else
        {
            room.RemoveObject(viewId);
        }
        outbox.Begin(MessageType.Removed).WriteInt(viewId);
        Relay(room);
    }

    /// <summary>Relays a call to every player, the sender too, so all run it in the same order.</summary>
    /// <param name="methodField">The method's name as the string field that arrived, passed on unread.</param>
    public void Call(PeerSession session, int viewId, ReadOnlySpan<byte> methodField, ReadOnlySpan<byte> arguments)
    {
        if (RoomOf(session) is not { } room)
            return;
        if (!ServerRoom.IsSceneView(viewId) && CheckOwned(session, room, viewId) == null)
            return;
        // The field carries its length in its first two bytes.
        if (room.Referee is { } referee && !referee.Call(viewId, session.ActorNumber, methodField[2..], arguments))
        {
            WithheldCalls++;
            return;
        }
        outbox.Begin(MessageType.CallRelayed).WriteInt(viewId).WriteInt(session.ActorNumber)
            .WriteRaw(methodField).WriteRaw(arguments);
        Relay(room);
    }

    /// <summary>A scene view's stream belongs to the master, a player view's to its owner; stale packets are dropped.</summary>
    public void State(PeerSession session, int viewId, uint sequence, ReadOnlySpan<byte> state)
    {
        if (RoomOf(session) is not { } room)
            return;
        StreamSequence stream;
        if (ServerRoom.IsSceneView(viewId))
        {
            if (session.ActorNumber != room.MasterActor)
            {
                outbox.Refuse(session, ErrorCode.NotOwner, $"Only the master streams scene view {viewId}.");
                return;
            }
            stream = room.SceneStream(viewId);
        }
        else if (CheckOwned(session, room, viewId) is { } record)
        {
            stream = record.Stream;
        }
        else
        {
            return;
        }
        if (!stream.TryAdvance(session.ActorNumber, sequence, out uint relayed))
            return;
        if (room.Referee is { } referee && !ServerRoom.IsSceneView(viewId))
        {
            var refereed = stateScratch.AsSpan(0, state.Length);
            state.CopyTo(refereed);
            if (referee.State(viewId, refereed) == StateVerdict.Clamped)
                ClampedStates++;
            state = refereed;
        }
        outbox.Begin(MessageType.StateRelayed).WriteInt(viewId).WriteUInt(relayed).WriteBytes(state);
        Relay(room, except: session, Delivery.Unreliable);
    }

    /// <summary>A room taken over from another server: its referee, if it needs one, learns the objects already in play.</summary>
    public void TakeOver(ServerRoom room)
    {
        foreach (var record in room.Objects.Values)
            RefereeFor(room, record.Template)?.TakenOver(record.ViewId, record.OwnerActor, record.Template);
    }

    /// <summary>The room's referee, made when the first object that needs one comes.</summary>
    private IRoomReferee? RefereeFor(ServerRoom room, string template)
    {
        if (room.Referee == null && referees != null && referees.Referees(template))
            room.Referee = referees.Create(new RefereedRoom(room, this));
        return room.Referee;
    }

    /// <summary>The server's side of a room's referee: its clock, its players' round trips and its voice.</summary>
    private sealed class RefereedRoom(ServerRoom room, RoomTraffic traffic) : IRefereeRoom
    {
        public ServerRoom Room { get; } = room;

        public bool Waking { get; set; }

        public TimeSpan Now => traffic.Outbox.Now;

        public TimeSpan RoundTripOf(int actor) =>
            Room.Players.TryGetValue(actor, out var player) ? traffic.Outbox.RoundTripOf(player) : TimeSpan.Zero;

        public void Announce(int viewId, string method)
        {
            traffic.Outbox.Begin(MessageType.CallRelayed).WriteInt(viewId).WriteInt(0).WriteString(method).WriteShort(0);
            traffic.Relay(Room);
        }

        public void WakeMe()
        {
            if (Waking)
                return;
            Waking = true;
            traffic.waking.Add(this);
        }
    }

    private NetObjectRecord? CheckOwned(PeerSession session, ServerRoom room, int viewId)
    {
        if (!room.TryGetObject(viewId, out var record))
        {
            outbox.Refuse(session, ErrorCode.UnknownView, $"There is no view {viewId} in this room.");
            return null;
        }
        if (record.OwnerActor != session.ActorNumber)
        {
            outbox.Refuse(session, ErrorCode.NotOwner, $"View {viewId} belongs to another player.");
            return null;
        }
        return record;
    }

    private ServerRoom? RoomOf(PeerSession session)
    {
        if (session.Room == null)
            outbox.Refuse(session, ErrorCode.NotInRoom, "Not in a room.");
        return session.Room;
    }

    private void Relay(ServerRoom room, PeerSession? except = null, Delivery delivery = Delivery.ReliableOrdered)
    {
        outbox.SendToRoom(room, except, delivery);
        RelayedMessages += room.Players.Count - (except == null ? 0 : 1);
    }

    /// <summary>The changes that would change the table: a key set to its value or a missing key removed is left out.</summary>
    private static Dictionary<string, object?> Effective(Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        var effective = new Dictionary<string, object?>(changes.Count);
        foreach (var (key, value) in changes)
        {
            bool unchanged = value == null ? !table.ContainsKey(key) : table.TryGetValue(key, out var current) && value.Equals(current);
            if (!unchanged)
                effective[key] = value;
        }
        return effective;
    }

    /// <summary>Applies a change set unless the table would pass its bounds, the lobby listing's among them.</summary>
    private static bool TryApply(Dictionary<string, object?> table, Dictionary<string, object?> changes, IReadOnlyList<string> lobbyKeys)
    {
        var result = new Dictionary<string, object?>(table);
        PropertyTable.Apply(result, changes);
        if (!NetValues.FitsPropertyBounds(result) || !NetValues.FitsLobbyListing(result, lobbyKeys))
            return false;
        PropertyTable.Apply(table, changes);
        return true;
    }
}
