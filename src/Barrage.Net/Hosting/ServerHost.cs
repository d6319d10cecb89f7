using System.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Net.Hosting;

/// <summary>
/// Runs a room server over UDP on a thread of its own, polling about every millisecond, and
/// answers local-network discovery. The embedded game server and the dedicated server both use it.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RoomServer server;
    private readonly Thread thread;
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
    /// <param name="cluster">The servers this one shares its lobby with; none by default.</param>
    public static ServerHost Start(IPAddress bindAddress, int port, ServerSettings? settings = null, Action<string>? log = null,
        Server.Cluster.IRoomCluster? cluster = null)
    {
        settings ??= new ServerSettings();
        var transport = new LiteNetServerTransport(bindAddress, port, settings.MaxPeers, settings.DisconnectTimeout,
            connectionKey: settings.ConnectionKey, maxPeersPerAddress: settings.MaxPeersPerAddress);
        var host = new ServerHost(transport, new RoomServer(transport, settings, log, cluster: cluster));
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
        while (!stopping)
        {
            server.Poll();
            statistics = new ServerStatistics(server.PlayersOnline, server.RoomCount, server.MessagesReceived, server.MessagesRelayed,
                server.PeersDropped, server.InternalFaults);
            Thread.Sleep(1);
        }
    }

    private byte[]? AnswerDiscovery(ReadOnlySpan<byte> request) =>
        DiscoveryMessages.AnswerTo(request, server.Settings.ServerName, Port, statistics.PlayersOnline, statistics.Rooms);
}
