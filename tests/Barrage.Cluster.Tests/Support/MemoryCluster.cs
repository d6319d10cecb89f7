using Barrage.Net.Server;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests.Support;

/// <summary>
/// Room servers in this process, each over an in-memory transport of its own and in one cluster
/// through a real Redis; games reach the server whose public address they are given (its port).
/// </summary>
internal sealed class MemoryCluster : IDisposable
{
    private readonly List<(InMemoryNetwork Network, RoomServer Server)> servers = [];
    private readonly List<Game> games = [];
    private readonly List<RawPeer> peers = [];
    private readonly Dictionary<string, (int Server, InMemoryClientTransport Line)> lines = [];
    private readonly ShiftedTime time = new();

    /// <param name="version">The protocol version of a server (by number); all of this build's by default.</param>
    /// <param name="settings">Changes a server's settings (by number).</param>
    /// <param name="joining">How many servers are to join the directory before the cluster is ready; all of them by default.</param>
    public MemoryCluster(RedisServer redis, int count, int loadThreshold = RedisClusterOptions.DefaultLoadThreshold,
        Func<int, string>? version = null, Func<int, ServerAddress>? publicAddress = null, int? joining = null, Func<int, ServerSettings, ServerSettings>? settings = null)
    {
        for (int i = 1; i <= count; i++)
        {
            var network = new InMemoryNetwork();
            string speaks = version?.Invoke(i) ?? NetworkDefaults.Version;
            var cluster = new RedisRoomCluster(new RedisClusterOptions(redis.Address, publicAddress?.Invoke(i) ?? Address(i))
            {
                LoadThreshold = loadThreshold,
                Version = speaks,
                // On a machine running three suites at once, Redis's callbacks can wait seconds for a
                // thread; a test waits for an answer, it does not test the give-up.
                SeatAnswerTimeout = Eventually.Patience / 2,
            }, Log.Add);
            Clusters.Add(cluster);
            var serverSettings = new ServerSettings { Version = speaks };
            servers.Add((network, new RoomServer(network.Server, settings?.Invoke(i, serverSettings) ?? serverSettings, Log.Add, time, cluster: cluster)));
            // One at a time, so that which of two servers of one address joins first is known.
            if (joining == null)
                Eventually.Until(() => cluster.Status.State == Barrage.Net.Server.Cluster.ClusterState.InDirectory, Pump, $"server {i} in the directory ({cluster.Status.NotReadyReason})");
        }
        Eventually.Until(() => Log.Count(l => l.Contains("joined the directory", StringComparison.Ordinal)) == (joining ?? count), Pump, "the servers in the directory");
    }

    /// <summary>
    /// A cluster made in a test's constructor: xunit disposes no test whose constructor threw, so
    /// when the cluster cannot start, the test's Redis is stopped here instead of outliving the run.
    /// </summary>
    public static MemoryCluster OwningRedis(RedisServer redis, int count)
    {
        try
        {
            return new MemoryCluster(redis, count);
        }
        catch
        {
            redis.Dispose();
            throw;
        }
    }

    public List<RedisRoomCluster> Clusters { get; } = [];

    public List<string> Log { get; } = [];

    /// <summary>Servers that games cannot reach (by number), though the servers reach each other.</summary>
    public HashSet<int> Unreachable { get; } = [];

    /// <summary>The servers' clock now, for a bound that the servers measure by it (<see cref="Since"/>).</summary>
    public long Timestamp() => time.GetTimestamp();

    /// <summary>How much time the servers' clock says has passed since <paramref name="timestamp"/>.</summary>
    public TimeSpan Since(long timestamp) => time.GetElapsedTime(timestamp);

    /// <summary>Moves the servers' clock on at once, as if that much time had passed.</summary>
    public void Advance(TimeSpan by) => time.Shift(by);

    public RoomServer Server(int number) => servers[number - 1].Server;

    /// <summary>The cluster side of a server (by number).</summary>
    public RedisRoomCluster Cluster(int number) => Clusters[number - 1];

    public static ServerAddress Address(int number) => new($"server-{number}", number);

    public Game Connect(string nick, int server, string version = NetworkDefaults.Version)
    {
        var game = new Game(nick, s => Unreachable.Contains(s.Port) ? new UnreachableTransport() : LineTo(nick, s.Port))
            .Connect(Address(server), version);
        games.Add(game);
        Until(() => game.Client.IsConnectedAndReady, $"{nick} connected");
        return game;
    }

    /// <summary>The server (by number) a game's latest connection goes to.</summary>
    public int ServerOf(string nick) => lines[nick].Server;

    /// <summary>The line of a game's latest connection breaks: both ends see it time out.</summary>
    public void Drop(string nick) => lines[nick].Line.Drop();

    private InMemoryClientTransport LineTo(string nick, int server)
    {
        var line = servers[server - 1].Network.CreateClientTransport();
        lines[nick] = (server, line);
        return line;
    }

    /// <summary>A peer that sends what the test gives it, introduced to the server.</summary>
    public RawPeer Raw(string nick, int server)
    {
        var peer = new RawPeer(servers[server - 1].Network.CreateClientTransport());
        peers.Add(peer);
        Until(() => peer.IsConnected, $"{nick} connected");
        peer.Send(RawPeer.Hello(nick: nick));
        Until(() => peer.Count(Barrage.Net.Protocol.MessageType.Welcome) == 1, $"{nick} welcomed");
        return peer;
    }

    public void Pump() => PumpAllBut(null);

    /// <summary>Steps one server and the given games only: the other servers hear nothing meanwhile.</summary>
    public void PumpOnly(int server, params Game[] only)
    {
        servers[server - 1].Server.Poll();
        foreach (var game in only)
            game.Service();
    }

    /// <summary>Steps everything but one game, which hears nothing meanwhile, as a game that is slow to poll.</summary>
    public void PumpAllBut(Game? held)
    {
        foreach (var (_, server) in servers)
            server.Poll();
        foreach (var game in games)
        {
            if (game != held)
                game.Service();
        }
        foreach (var peer in peers)
            peer.Poll();
    }

    public TimeSpan Until(Func<bool> condition, string what, Game? held = null) => Eventually.Until(condition, () => PumpAllBut(held), what);

    public void Dispose()
    {
        foreach (var game in games)
            game.Dispose();
        foreach (var (_, server) in servers)
            server.Dispose();
    }
}

/// <summary>The system's clock, moved on by hand when a test skips ahead.</summary>
internal sealed class ShiftedTime : TimeProvider
{
    private long shift;

    public override long GetTimestamp() => System.GetTimestamp() + Interlocked.Read(ref shift);

    public void Shift(TimeSpan by) => Interlocked.Add(ref shift, (long)(by.TotalSeconds * TimestampFrequency));
}
