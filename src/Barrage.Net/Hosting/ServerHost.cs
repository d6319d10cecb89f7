using System.Diagnostics;
using System.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Net.Hosting;

/// <summary>
/// Runs a room server over UDP on a thread of its own and answers local-network discovery. The
/// thread sleeps on the socket until a datagram arrives (or the library's next update is due),
/// then receives, handles and flushes the answers; one thread does it all, so nothing waits for
/// another thread's turn. The embedded game server and the dedicated server both use it.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RoomServer server;
    private readonly Thread thread;
    /// <summary>The longest the thread sleeps, so that a stop is noticed soon.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(50);

    /// <summary>How stale the figures may get while they change: refreshing them each poll would allocate each poll.</summary>
    private static readonly TimeSpan StatisticsRefresh = TimeSpan.FromMilliseconds(10);

    private volatile bool stopping;
    private volatile ServerStatistics statistics = new(0, 0, 0, 0, 0, 0);

    private ServerHost(LiteNetServerTransport transport, RoomServer server)
    {
        this.transport = transport;
        this.server = server;
        transport.UnconnectedHandler = AnswerDiscovery;
        thread = new Thread(Run) { IsBackground = true, Name = "Barrage room server" };
    }

    public int Port => transport.LocalPort;

    /// <summary>Figures of the server, refreshed each poll; safe to read from any thread.</summary>
    public ServerStatistics Statistics => statistics;

    /// <summary>Starts listening; throws <see cref="System.Net.Sockets.SocketException"/> when the port is taken.</summary>
    public static ServerHost Start(IPAddress bindAddress, int port, ServerSettings? settings = null, Action<string>? log = null)
    {
        settings ??= new ServerSettings();
        var transport = new LiteNetServerTransport(bindAddress, port, settings.MaxPeers, settings.DisconnectTimeout,
            connectionKey: settings.ConnectionKey, maxPeersPerAddress: settings.MaxPeersPerAddress);
        var host = new ServerHost(transport, new RoomServer(transport, settings, log));
        host.thread.Start();
        return host;
    }

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive && thread != Thread.CurrentThread)
            thread.Join();
        server.Dispose();
    }

    private void Run()
    {
        long refreshedAt = 0;
        while (!stopping)
        {
            server.Poll();
            if (Stopwatch.GetElapsedTime(refreshedAt) >= StatisticsRefresh && !Current(statistics))
            {
                refreshedAt = Stopwatch.GetTimestamp();
                statistics = new ServerStatistics(server.PlayersOnline, server.RoomCount, server.MessagesReceived, server.MessagesRelayed,
                    server.PeersDropped, server.InternalFaults);
            }
            transport.WaitForTraffic(LongestWait);
        }
    }

    private bool Current(ServerStatistics shown) =>
        shown.MessagesReceived == server.MessagesReceived && shown.MessagesRelayed == server.MessagesRelayed
        && shown.PlayersOnline == server.PlayersOnline && shown.Rooms == server.RoomCount
        && shown.PeersDropped == server.PeersDropped && shown.InternalFaults == server.InternalFaults;

    private byte[]? AnswerDiscovery(ReadOnlySpan<byte> request) =>
        DiscoveryMessages.AnswerTo(request, server.Settings.ServerName, Port, statistics.PlayersOnline, statistics.Rooms);
}
