using System.Diagnostics;
using System.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>A room server on 127.0.0.1 with an ephemeral port, and game clients over real UDP.</summary>
internal sealed class UdpWorld : IDisposable
{
    /// <summary>Real time a wait may take before it fails: generous, for a machine shared with other builds and test runs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly List<TestPlayer> players = [];
    private readonly HashSet<TestPlayer> frozen = [];

    public UdpWorld(TimeSpan? disconnectTimeout = null, int maxPeers = 4000)
    {
        var settings = new ServerSettings { DisconnectTimeout = disconnectTimeout ?? TimeSpan.FromSeconds(8), MaxPeers = maxPeers };
        Transport = new LiteNetServerTransport(IPAddress.Loopback, 0, settings.MaxPeers, settings.DisconnectTimeout);
        Server = new RoomServer(Transport, settings, Log.Add);
    }

    public LiteNetServerTransport Transport { get; }
    public RoomServer Server { get; }
    public List<string> Log { get; } = [];
    public int Port => Transport.LocalPort;

    public TestPlayer Connect(string nick, bool manualMode = false, TimeSpan? timeout = null)
    {
        var player = StartConnecting(nick, manualMode, timeout);
        PumpUntil(() => player.Client.IsConnectedAndReady);
        return player;
    }

    /// <summary>A game that asks to connect; the test pumps until what it expects has happened.</summary>
    public TestPlayer StartConnecting(string nick, bool manualMode = false, TimeSpan? timeout = null)
    {
        var client = new NetworkClient(s => new LiteNetClientTransport(s, manualMode));
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        client.NickName = nick;
        client.Connect(new ConnectionSettings { Port = Port, DisconnectTimeout = timeout ?? TimeSpan.FromSeconds(8) });
        var player = new TestPlayer(client, seen, () => null);
        players.Add(player);
        return player;
    }

    public TestPlayer InRoom(string nick, string room, bool manualMode = false)
    {
        var player = Connect(nick, manualMode);
        player.Client.JoinOrCreateRoom(room);
        PumpUntil(() => player.Client.InRoom);
        return player;
    }

    /// <summary>The player's game stops: no more polls, so its connection goes silent.</summary>
    public void Freeze(TestPlayer player) => frozen.Add(player);

    /// <summary>Polls server and clients until the condition holds; fails after a generous real-time bound.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan? patience = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < (patience ?? Patience), "the network did not settle in time");
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var player in players.Where(p => !frozen.Contains(p)))
            player.Client.Service();
    }

    public void Dispose()
    {
        foreach (var player in players)
            player.Client.Dispose();
        Server.Dispose();
    }
}
