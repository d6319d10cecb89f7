using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>What a room server accepts and how it treats its peers.</summary>
public sealed record ServerSettings
{
    /// <summary>The server's identity key; null makes one that lasts as long as the process.</summary>
    public Hosting.ServerIdentity? Identity { get; init; }

    /// <summary>The application identity that clients must present; other applications are refused.</summary>
    public string AppId { get; init; } = NetworkDefaults.AppId;

    /// <summary>Clients of another version are refused with a message they can show.</summary>
    public string Version { get; init; } = NetworkDefaults.Version;

    /// <summary>A name shown by local-network discovery.</summary>
    public string ServerName { get; init; } = Environment.MachineName;

    public int MaxPeers { get; init; } = 4000;

    /// <summary>
    /// Peers one IP address may hold at once; more are refused with a reason. Generous, because a
    /// local network or a household behind one router shows the server a single address.
    /// </summary>
    public int MaxPeersPerAddress { get; init; } = NetworkDefaults.MaxPeersPerAddress;

    /// <summary>Must match the clients'; it keeps other applications' datagrams out, it is no password.</summary>
    public string ConnectionKey { get; init; } = NetworkDefaults.ConnectionKey;

    /// <summary>A peer that sends nothing for this long has vanished and leaves its room.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>A peer that has not introduced itself by then is dropped.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sustained messages a second per peer. A tank streams 20 states a second and a player may own
    /// a few streamed objects and send calls besides, so the bound sits far above honest traffic.
    /// </summary>
    public double MessagesPerSecond { get; init; } = 300;

    public double MessageBurst { get; init; } = 600;

    /// <summary>
    /// Sustained bytes a second per peer, so a few large messages cannot do what many small ones may
    /// not. A duel sends well under 5 KiB a second (two tanks' states, shells, calls and chat); the
    /// burst holds several messages of the largest allowed size.
    /// </summary>
    public double BytesPerSecond { get; init; } = 64 * 1024;

    public double ByteBurst { get; init; } = 128 * 1024;

    /// <summary>
    /// Sustained bytes a second the server may send because of one peer's requests: its answers and
    /// what it makes the server send to its room and to the lobby. A peer past it is disconnected,
    /// as one past <see cref="BytesPerSecond"/> is. A duel makes the server send a few KiB a second
    /// per player; the burst holds a whole lobby room list of thousands of rooms and a room status
    /// change seen by thousands of lobby members.
    /// </summary>
    public double OutBytesPerSecond { get; init; } = 1024 * 1024;

    public double OutByteBurst { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Networked objects one player may have alive in a room. A duel needs a tank per player and
    /// a shell or two in flight for each shot (every machine flies its own copy of each shot).
    /// </summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>
    /// View ids a player may hold unused: a request for another block is refused until the player
    /// has used enough. The game asks for a block when less than half of one is left.
    /// </summary>
    public int MaxUnusedViewIds { get; init; } = 2 * ProtocolLimits.ViewIdBlockSize;

    public TimeSpan StatisticsInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a player whose connection was lost (not one who left or was dropped for a rule)
    /// keeps its seat, its objects and its properties, so that it can come back; zero makes a lost
    /// connection a leave at once.
    /// </summary>
    public TimeSpan RejoinGrace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The longest a draining server waits for its rooms to end (or be handed on) before it tells
    /// the players still in them that it is restarting and stops.
    /// </summary>
    public TimeSpan DrainTime { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Bytes of the room list a second each lobby member gets at most, however many rooms the
    /// server or its cluster holds; past it changes merge and come a little later. A member sees a
    /// window of a few dozen rooms, and a room's change is a few dozen bytes to a few hundred (its
    /// status record), so this is a dozen changes a second or more.
    /// </summary>
    public double LobbyBytesPerSecond { get; init; } = 4 * 1024;

    /// <summary>What a member may get at once: joining the lobby, or a window of its own, fits in it.</summary>
    public double LobbyByteBurst { get; init; } = 16 * 1024;

    /// <summary>
    /// The most threads that run the network (receiving, acknowledging, sending, the connections'
    /// timers and, one at a time, the handling of messages), each with a socket of its own on the
    /// server's port. Only as many run as the load needs: one serves every socket while it keeps
    /// up. A duel's embedded server needs one.
    /// </summary>
    public int NetworkThreads { get; init; } = NetworkDefaults.NetworkThreads;

    public const int MaxNetworkThreads = 16;
}
