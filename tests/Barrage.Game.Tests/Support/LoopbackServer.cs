using System.Collections.Concurrent;
using System.Net;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Transport;
using Barrage.Rules.Refereeing;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// A real room server on 127.0.0.1 at an ephemeral port, polled on its own thread, for what only
/// UDP shows. Between frames the games wait a moment of real time so packets can cross the loopback.
/// </summary>
public sealed class LoopbackServer : ITestServer
{
    private readonly RoomServer server;
    private readonly LiteNetServerTransport transport;
    private readonly Thread thread;
    private readonly ConcurrentQueue<string> log = new();
    private volatile bool stopping;

    public LoopbackServer(ServerSettings? settings = null)
    {
        settings ??= new ServerSettings();
        transport = new LiteNetServerTransport(IPAddress.Loopback, 0, settings.MaxPeers, settings.DisconnectTimeout);
        server = new RoomServer(transport, settings, log.Enqueue, referees: new DuelReferees());
        thread = new Thread(Run) { IsBackground = true, Name = "test room server" };
        thread.Start();
    }

    public int Port => transport.LocalPort;

    /// <summary>What games pin this server by.</summary>
    public string KeyFingerprint => transport.Identity.Fingerprint;

    /// <summary>Written on the server's thread; a test reads a snapshot.</summary>
    public IReadOnlyCollection<string> Log => log.ToArray();

    /// <summary>
    /// Games keep trying to connect for longer than a player would: when other builds and test runs
    /// share the machine it can be slow to answer the first packets.
    /// </summary>
    public ConnectionSettings ClientSettings => new() { Host = "127.0.0.1", Port = Port, ConnectTimeout = TimeSpan.FromSeconds(30) };

    /// <summary>The frame budget is game time; on a loaded machine packets may need far longer in real time.</summary>
    public TimeSpan Patience => TimeSpan.FromSeconds(60);

    public NetworkClient CreateClient(bool canVanish) =>
        canVanish ? new NetworkClient(s => new LiteNetClientTransport(s, manualMode: true)) : new NetworkClient();

    public void RunFrame(Action stepGames, TimeSpan frame)
    {
        stepGames();
        Thread.Sleep(1);
    }

    private void Run()
    {
        while (!stopping)
        {
            server.Poll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        server.Dispose();
    }
}
