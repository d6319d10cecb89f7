using System.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Net.Hosting;

/// <summary>
/// Runs a room server over UDP and answers local-network discovery. The network threads
/// (<see cref="LiteNetServerTransport"/>) receive and run the server's poll on what arrived, one
/// at a time; the server's own thread keeps its timers going and takes over when they are busy.
/// The embedded game server and the dedicated server both use it.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RoomServer server;
    private readonly Thread thread;
    /// <summary>The longest the thread sleeps, so that a stop is noticed soon.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(50);

    private volatile bool stopping;
    private readonly long[] figures = new long[13];

    private ServerHost(LiteNetServerTransport transport, RoomServer server)
    {
        this.transport = transport;
        this.server = server;
        transport.UnconnectedHandler = AnswerDiscovery;
        transport.Refusals = server.Refusals;
        transport.ServeOnNetworkThreads(PollServer);
        thread = new Thread(Run) { IsBackground = true, Name = "Barrage room server" };
    }

    public int Port => transport.LocalPort;

    internal RoomServer Server => server;

    /// <summary>The fingerprint players pin this server by (<c>--server HOST:PORT#KEY</c>).</summary>
    public string KeyFingerprint => transport.Identity.Fingerprint;

    /// <summary>Figures of the server, refreshed each poll; safe to read from any thread.</summary>
    public ServerStatistics Statistics => new((int)Volatile.Read(ref figures[0]), (int)Volatile.Read(ref figures[1]),
        Volatile.Read(ref figures[2]), Volatile.Read(ref figures[3]), Volatile.Read(ref figures[4]), Volatile.Read(ref figures[5]),
        (int)Volatile.Read(ref figures[6]), Volatile.Read(ref figures[7]), Volatile.Read(ref figures[8]), Volatile.Read(ref figures[9]),
        Volatile.Read(ref figures[10]), Volatile.Read(ref figures[11]), Volatile.Read(ref figures[12]));

    /// <summary>Datagrams and bytes through the port; safe to read from any thread.</summary>
    public (long Received, long ReceivedBytes, long Sent, long SentBytes) Traffic => transport.Traffic;

    /// <summary>Datagrams the session layer dropped: all of them, and of those the replays.</summary>
    public (long Dropped, long Replayed) DroppedDatagrams => (transport.DroppedDatagrams, transport.ReplayedDatagrams);

    public int NetworkThreadsBusy => transport.NetworkThreadsBusy;

    /// <summary>Peers turned away, by reason.</summary>
    public RefusalLog Refusals => server.Refusals;

    /// <summary>Where the server stands in its cluster; safe to read from any thread.</summary>
    public Server.Cluster.ClusterStatus ClusterStatus => server.ClusterStatus;

    /// <summary>Starts draining the server (see <see cref="RoomServer.Drain"/>); safe from any thread.</summary>
    public void Drain() => server.Drain();

    /// <summary>The drain has ended and the process may stop; safe to read from any thread.</summary>
    public bool IsDrained => server.IsDrained;

    /// <summary>Hears probes of the server's own address that arrive on its port (<see cref="AddressProbe"/>).</summary>
    public AddressProbe? Probe { get; set; }

    /// <summary>Starts listening; throws <see cref="System.Net.Sockets.SocketException"/> when the port is taken.</summary>
    /// <param name="cluster">The servers this one shares its lobby with; none by default.</param>
    /// <param name="referees">The referees of the rooms' games; none by default.</param>
    /// <param name="log">A plain log: each event as its line of text.</param>
    public static ServerHost Start(IPAddress bindAddress, int port, ServerSettings? settings = null, Action<string>? log = null,
        Server.Cluster.IRoomCluster? cluster = null, IRoomRefereeFactory? referees = null) =>
        Start(bindAddress, port, settings, log == null ? null : ServerEvents.ToText(log), cluster, referees);

    /// <param name="events">A structured log: each event with its name, level and fields.</param>
    public static ServerHost Start(IPAddress bindAddress, int port, ServerSettings? settings, IServerLog? events,
        Server.Cluster.IRoomCluster? cluster = null, IRoomRefereeFactory? referees = null)
    {
        settings ??= new ServerSettings();
        var transport = new LiteNetServerTransport(bindAddress, port, settings.MaxPeers, settings.DisconnectTimeout,
            settings.ConnectionKey, settings.MaxPeersPerAddress, time: null, settings.NetworkThreads, events, balance: null, settings.Identity);
        var host = new ServerHost(transport, new RoomServer(transport, settings, events ?? ServerEvents.None, cluster: cluster, referees: referees));
        cluster?.WakeWith(transport.Wake);
        host.thread.Start();
        return host;
    }

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive && thread != Thread.CurrentThread)
            thread.Join();
        transport.StopServingOnNetworkThreads();
        server.Dispose();
    }

    private void Run()
    {
        while (!stopping)
        {
            transport.Serve();
            transport.WaitForTraffic(LongestWait);
        }
    }

    /// <summary>One poll of the server, on whichever thread serves it (<see cref="LiteNetServerTransport.Serve"/>).</summary>
    private void PollServer()
    {
        server.Poll();
        // Written field by field, so the poll loop allocates nothing for them.
        Volatile.Write(ref figures[0], server.PlayersOnline);
        Volatile.Write(ref figures[1], server.RoomCount);
        Volatile.Write(ref figures[2], server.MessagesReceived);
        Volatile.Write(ref figures[3], server.MessagesRelayed);
        Volatile.Write(ref figures[4], server.PeersDropped);
        Volatile.Write(ref figures[5], server.InternalFaults);
        Volatile.Write(ref figures[6], server.RoomsPlaying);
        Volatile.Write(ref figures[7], server.RedirectsSent);
        Volatile.Write(ref figures[8], server.RedirectsRefused);
        Volatile.Write(ref figures[9], server.SeatResumes);
        Volatile.Write(ref figures[10], server.SeatResumesRefused);
        Volatile.Write(ref figures[11], server.ClampedStates);
        Volatile.Write(ref figures[12], server.WithheldCalls);
    }

    private byte[]? AnswerDiscovery(ReadOnlySpan<byte> request)
    {
        if (Probe?.Hear(request) == true)
            return null;
        return DiscoveryMessages.AnswerTo(request, server.Settings.ServerName, Port, server.PlayersOnline, server.RoomCount);
    }
}
