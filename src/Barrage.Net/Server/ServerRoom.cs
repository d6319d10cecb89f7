using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>A room's state on the server: players by number, flags, properties and networked objects.</summary>
internal sealed class ServerRoom(string name, byte maxPlayers, bool isOpen, bool isVisible,
    Dictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys)
{
    private int nextActorNumber = 1;
    private int nextViewId = ProtocolLimits.FirstPlayerViewId;
    private readonly SortedDictionary<int, NetObjectRecord> objects = [];

    /// <summary>The same objects for the lookup every relayed call and state makes, which a tree walk would slow.</summary>
    private readonly Dictionary<int, NetObjectRecord> objectsById = [];
    private readonly Dictionary<int, int> objectsByOwner = [];
    private readonly HashSet<int> usedViewIds = [];
    private readonly Dictionary<int, int> viewIdsUsedBy = [];

    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = isOpen;
    public bool IsVisible { get; set; } = isVisible;
    public Dictionary<string, object?> Properties { get; } = properties;
    public IReadOnlyList<string> LobbyKeys { get; } = lobbyKeys;

    /// <summary>Players by number, lowest first, which is the order clients list them in.</summary>
    public SortedList<int, PeerSession> Players { get; } = [];
    public int MasterActor { get; private set; }

    /// <summary>Objects by view id, in spawn order for replay to late joiners.</summary>
    public IReadOnlyDictionary<int, NetObjectRecord> Objects => objects;

    /// <summary>Scene views (ids below 1000) removed over the network: late joiners remove them too.</summary>
    public SortedSet<int> RemovedSceneViews { get; } = [];
    public Dictionary<int, StreamSequence> SceneStreams { get; } = [];

    /// <summary>True while the lobby's list shows this room, so it knows whether a removal must be sent.</summary>
    public bool IsListed { get; set; }

    /// <summary>Seats held for players another server of the cluster sends here; they count as taken.</summary>
    public int ReservedSeats { get; set; }

    /// <summary>The players the master named as seated; with the master, the only writers of lobby-listed properties.</summary>
    public HashSet<int> SeatedActors { get; } = [];

    public bool IsFull => Players.Count + ReservedSeats >= MaxPlayers;

    /// <summary>The room's referee, made with its first object that needs one; null in a room that has none.</summary>
    public IRoomReferee? Referee { get; set; }

    public bool TryGetObject(int viewId, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out NetObjectRecord record) =>
        objectsById.TryGetValue(viewId, out record);

    public static bool IsSceneView(int viewId) => viewId is > 0 and < ProtocolLimits.FirstPlayerViewId;

    /// <summary>Numbers are never reused in a room, so a player who comes back gets a new one.</summary>
    public int Add(PeerSession session)
    {
        int actor = nextActorNumber++;
        Players.Add(actor, session);
        if (MasterActor == 0)
            MasterActor = actor;
        return actor;
    }

    /// <summary>Removes a player; returns true when the master changed to the lowest remaining number.</summary>
    public bool Remove(int actor)
    {
        Players.Remove(actor);
        SeatedActors.Remove(actor);
        if (actor != MasterActor)
            return false;
        MasterActor = Players.Count > 0 ? Players.Keys[0] : 0;
        return MasterActor != 0;
    }

    public bool TryAllocateViewIds(out int first)
    {
        first = nextViewId;
        if (nextViewId > int.MaxValue - ProtocolLimits.ViewIdBlockSize)
            return false;
        nextViewId += ProtocolLimits.ViewIdBlockSize;
        return true;
    }

    /// <summary>
    /// A player view id counts as used from its first spawn on, even a refused one (the spawner
    /// made its copy already), and is never spawned again: a removed object stays removed.
    /// Returns false for an id used before.
    /// </summary>
    public bool TryUseViewId(int viewId, int actor)
    {
        if (!usedViewIds.Add(viewId))
            return false;
        viewIdsUsedBy[actor] = viewIdsUsedBy.GetValueOrDefault(actor) + 1;
        return true;
    }

    /// <summary>Actor numbers are never reused in a room, so the count is the player's own.</summary>
    public int ViewIdsUsedBy(int actor) => viewIdsUsedBy.GetValueOrDefault(actor);

    public int ObjectCountOf(int actor) => objectsByOwner.GetValueOrDefault(actor);

    public void AddObject(NetObjectRecord record)
    {
        objects.Add(record.ViewId, record);
        objectsById.Add(record.ViewId, record);
        objectsByOwner[record.OwnerActor] = ObjectCountOf(record.OwnerActor) + 1;
    }

    public bool RemoveObject(int viewId)
    {
        if (!objects.Remove(viewId, out var record))
            return false;
        objectsById.Remove(viewId);
        Referee?.Removed(viewId);
        int left = ObjectCountOf(record.OwnerActor) - 1;
        if (left > 0)
            objectsByOwner[record.OwnerActor] = left;
        else
            objectsByOwner.Remove(record.OwnerActor);
        return true;
    }

    public List<NetObjectRecord> RemoveObjectsOf(int actor)
    {
        var owned = objects.Values.Where(o => o.OwnerActor == actor).ToList();
        foreach (var record in owned)
            RemoveObject(record.ViewId);
        return owned;
    }

    /// <summary>What numbers and view ids the room has used, for the server the room is handed to.</summary>
    public void WriteCounters(PacketWriter writer)
    {
        writer.WriteInt(nextActorNumber).WriteInt(nextViewId).WriteInt(MasterActor).WriteInt(usedViewIds.Count);
        foreach (int viewId in usedViewIds)
            writer.WriteInt(viewId);
        writer.WriteShort(checked((short)viewIdsUsedBy.Count));
        foreach (var (actor, count) in viewIdsUsedBy)
            writer.WriteInt(actor).WriteInt(count);
    }

    /// <summary>The counters another server wrote; checked as any outside input.</summary>
    public void ReadCounters(ref PacketReader reader)
    {
        nextActorNumber = reader.ReadInt();
        nextViewId = reader.ReadInt();
        MasterActor = reader.ReadInt();
        int used = reader.ReadInt();
        if (nextActorNumber < 1 || nextViewId < ProtocolLimits.FirstPlayerViewId || used < 0 || used > reader.Remaining / sizeof(int))
            throw new ProtocolException("The handed room's counters are out of range.");
        for (int i = 0; i < used; i++)
            usedViewIds.Add(reader.ReadInt());
        int owners = reader.ReadShort();
        for (int i = 0; i < owners; i++)
            viewIdsUsedBy[reader.ReadInt()] = reader.ReadInt();
    }

    /// <summary>A player handed over with its number, which the room had given it on the other server.</summary>
    public void AddAs(int actor, PeerSession session)
    {
        if (actor <= 0 || actor >= nextActorNumber || !Players.TryAdd(actor, session))
            throw new ProtocolException($"Player {actor} of the handed room is out of range or twice.");
    }

    public StreamSequence SceneStream(int viewId)
    {
        if (!SceneStreams.TryGetValue(viewId, out var stream))
            SceneStreams[viewId] = stream = new StreamSequence();
        return stream;
    }
}
