using System.Net;
using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Transport;
using Barrage.TestSupport;

namespace Barrage.Net.Tests.Support;

/// <summary>A room server on 127.0.0.1 with an ephemeral port, and game clients over real UDP.</summary>
internal sealed class UdpWorld : IDisposable
{
    /// <summary>Real time a wait may take before it fails: generous, for a machine shared with other builds and test runs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly List<TestPlayer> players = [];
    private readonly HashSet<TestPlayer> frozen = [];
    private readonly List<UdpRelay> relays = [];

    /// <param name="cookieTime">The clock of the server's challenge cookies, when the test moves it.</param>
    /// <param name="rejoinGrace">How long a lost player's seat is kept; by default as long as the server keeps it.</param>
    /// <param name="networkThreads">The server's shards of the port and most network threads; null picks by the cores as the server does.</param>
    /// <param name="balance">When the network threads hand shards on; the server's own rule by default.</param>
    public UdpWorld(TimeSpan? disconnectTimeout = null, int maxPeers = 4000,
        int maxPeersPerAddress = NetworkDefaults.MaxPeersPerAddress, TimeProvider? cookieTime = null, TimeSpan? rejoinGrace = null,
        int? networkThreads = null, WorkerBalance? balance = null, Hosting.ServerIdentity? identity = null)
    {
        var settings = new ServerSettings
        {
            DisconnectTimeout = disconnectTimeout ?? TimeSpan.FromSeconds(8), MaxPeers = maxPeers, MaxPeersPerAddress = maxPeersPerAddress,
        };
        if (rejoinGrace is { } grace)
            settings = settings with { RejoinGrace = grace };
        Transport = new LiteNetServerTransport(IPAddress.Loopback, 0, settings.MaxPeers, settings.DisconnectTimeout,
            settings.ConnectionKey, settings.MaxPeersPerAddress, cookieTime, networkThreads, log: null, balance, identity);
        Server = new RoomServer(Transport, settings, Log.Add);
    }

    public LiteNetServerTransport Transport { get; }
    public RoomServer Server { get; }
    public List<string> Log { get; } = [];
    public int Port => Transport.LocalPort;

    public TestPlayer Connect(string nick, bool manualMode = false, TimeSpan? timeout = null, UdpRelay? through = null, ServerKeyPin? pin = null)
    {
        var player = StartConnecting(nick, manualMode, timeout, through, pin);
        PumpUntil(() => player.Client.IsConnectedAndReady);
        return player;
    }

    /// <summary>A game that asks to connect, directly or through a relay; the test pumps until what it expects has happened.</summary>
    public TestPlayer StartConnecting(string nick, bool manualMode = false, TimeSpan? timeout = null, UdpRelay? through = null,
        ServerKeyPin? pin = null)
    {
        LiteNetClientTransport? transport = null;
        var client = new NetworkClient(s => transport = new LiteNetClientTransport(s, manualMode));
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        client.NickName = nick;
        client.Connect(new ConnectionSettings { Port = through?.Port ?? Port, DisconnectTimeout = timeout ?? TimeSpan.FromSeconds(8), ServerKey = pin });
        var player = new TestPlayer(client, seen, () => transport);
        players.Add(player);
        return player;
    }

    public TestPlayer InRoom(string nick, string room, bool manualMode = false, UdpRelay? through = null)
    {
        var player = Connect(nick, manualMode, through: through);
        player.Client.JoinOrCreateRoom(room);
        PumpUntil(() => player.Client.InRoom);
        return player;
    }

    /// <summary>A relay to the server that the world pumps with everything else.</summary>
    public UdpRelay Relay()
    {
        var relay = new UdpRelay(Port);
        relays.Add(relay);
        return relay;
    }

    /// <summary>The player's game stops: no more polls, so its connection goes silent.</summary>
    public void Freeze(TestPlayer player) => frozen.Add(player);

    /// <summary>Polls server and clients until the condition holds; fails after a generous real-time bound.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan? patience = null) =>
        Eventually.Until(condition, Pump, "the network to settle", patience ?? Patience);

    public void Pump()
    {
        relays.ForEach(r => r.Pump());
        Server.Poll();
        foreach (var player in players.Where(p => !frozen.Contains(p)))
            player.Client.Service();
    }

    /// <summary>
    /// Every game kept the one connection it made: no seat kept for a lost line, none taken back,
    /// no second connect behind the game's back, and no game told of an interruption.
    /// </summary>
    public void AssertNoSilentReturn()
    {
        Assert.DoesNotContain(Log, l => l.Contains("lost the connection", StringComparison.Ordinal)
            || l.Contains("took back seat", StringComparison.Ordinal) || l.Contains("came back on another connection", StringComparison.Ordinal));
        Assert.Equal(players.Count, Log.Count(l => l.StartsWith("connected: ", StringComparison.Ordinal)));
        Assert.All(players, p => Assert.DoesNotContain(p.Seen.Events, e => e is "reconnecting" or "rejoined"));
    }

    public void Dispose()
    {
        foreach (var player in players)
            player.Client.Dispose();
        Server.Dispose();
        relays.ForEach(r => r.Dispose());
    }
}
