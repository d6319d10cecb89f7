using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>The room the local player is in, as this machine knows it.</summary>
public sealed class Room
{
    private readonly NetworkClient client;
    private readonly Dictionary<string, object?> properties;
    private readonly SortedList<int, Player> players = [];
    private readonly List<Player> playersInOrder = [];
    private readonly Dictionary<int, NetworkObjectInfo> objects = [];
    private bool isOpen;
    private bool isVisible;

    internal Room(NetworkClient client, string name, byte maxPlayers, bool isOpen, bool isVisible,
        Dictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        this.isOpen = isOpen;
        this.isVisible = isVisible;
        this.properties = properties;
        PropertiesListedInLobby = lobbyKeys;
    }

    public string Name { get; }

    public byte MaxPlayers { get; }

    public int PlayerCount => players.Count;

    /// <summary>Setting it asks the server; this machine takes the new value at once.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value;
            client.SendRoomFlags(open: value, visible: null);
        }
    }

    /// <summary>Whether the lobby lists the room. Setting it asks the server; this machine takes the new value at once.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set
        {
            isVisible = value;
            client.SendRoomFlags(open: null, visible: value);
        }
    }

    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    public IReadOnlyList<string> PropertiesListedInLobby { get; }

    /// <summary>The players by number, lowest first.</summary>
    public IReadOnlyList<Player> Players => playersInOrder;

    public int MasterActorNumber { get; internal set; }

    public Player? MasterClient => GetPlayer(MasterActorNumber);

    /// <summary>Networked objects alive in the room, the local player's own included.</summary>
    public IReadOnlyDictionary<int, NetworkObjectInfo> Objects => objects;

    public Player? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    /// <summary>
    /// Asks to change room properties (a null value removes a key). Every player, this one
    /// included, sees the change when the server's broadcast arrives. False when refused locally.
    /// </summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => client.SetRoomProperties(changes);

    /// <summary>
    /// The master names the players in the room's seats (none clears them): only they and the master
    /// may change the properties listed in the lobby. Others are refused.
    /// </summary>
    public void SetSeatedPlayers(params int[] actorNumbers) => client.SendSeats(actorNumbers);

    internal void AddPlayer(Player player)
    {
        players[player.ActorNumber] = player;
        SyncOrder();
    }

    internal Player? RemovePlayer(int actorNumber)
    {
        if (!players.Remove(actorNumber, out var player))
            return null;
        SyncOrder();
        return player;
    }

    internal void ApplyProperties(IReadOnlyDictionary<string, object?> changes) => PropertyTable.Apply(properties, changes);

    internal void ApplyFlags(bool open, bool visible)
    {
        isOpen = open;
        isVisible = visible;
    }

    internal void AddObject(NetworkObjectInfo info) => objects[info.ViewId] = info;

    internal bool RemoveObject(int viewId) => objects.Remove(viewId);

    private void SyncOrder()
    {
        playersInOrder.Clear();
        playersInOrder.AddRange(players.Values);
    }
}
