using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Barrage.Cluster;
using Barrage.Net;
using Barrage.Net.Hosting;
using Barrage.Net.Server;
using Barrage.Rules.Refereeing;

namespace Barrage.LoadTest;

/// <summary>
/// The server process: runs one server and answers the parent on standard input and output
/// ("stats" gives received and relayed counts and internal faults, "drain" drains a room server as
/// SIGTERM does and answers once it is drained, "seed COUNT PREFIX SECONDS" makes COUNT quiet rooms
/// whose status changes every SECONDS, "quiet" answers how many are made and how often they changed,
/// "quit" ends).
/// </summary>
internal static class ServerChild
{
    /// <summary>Above any run's players, so the tool, not the servers' placement by load, decides where rooms are.</summary>
    public const int ClusterLoadThreshold = 100_000;

    private static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(30);

    // The rate bounds stay as shipped; only the peer counts are raised for thousands of clients, all on 127.0.0.1.
    private static readonly ServerSettings Settings = new() { MaxPeers = 20_000, MaxPeersPerAddress = 20_000 };

    public static int Run(ServerChildOptions options)
    {
        if (options.Port != 0)
            EnsureFree(options.Port);
        Func<(long Received, long Relayed, long Faults)> counts;
        IDisposable server;
        ServerHost? drainable = null;
        MetricsScrape? scrape = null;
        int port;
        if (options.Kind is not ServerKind.Raw)
        {
            var host = options.Kind switch
            {
                ServerKind.Cluster => StartInCluster(options.Redis!, options.Port),
                ServerKind.Refereed => ServerHost.Start(IPAddress.Loopback, options.Port, Settings, referees: new DuelReferees()),
                _ => ServerHost.Start(IPAddress.Loopback, options.Port, Settings),
            };
            (server, port, drainable) = (host, host.Port, host);
            counts = () => (host.Statistics.MessagesReceived, host.Statistics.MessagesRelayed, host.Statistics.InternalFaults);
            if (Environment.GetEnvironmentVariable(MetricsScrape.Variable) == "1")
                scrape = new MetricsScrape(host);
        }
        else
        {
            var relay = new RawRelayServer(options.Port, options.Fault);
            (server, port) = (relay, relay.Port);
            counts = () => (relay.Received, relay.Relayed, 0);
        }
        Console.WriteLine($"PORT {port}");
        QuietRooms? quiet = null;
        while (Console.ReadLine() is { } line && line != "quit")
        {
            if (line == "drain" && drainable != null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"DRAINED {Drain(drainable).TotalMilliseconds:0}"));
                continue;
            }
            if (line.StartsWith("seed ", StringComparison.Ordinal) && drainable != null)
            {
                quiet = Seed(drainable, quiet, line);
                Console.WriteLine("SEEDING");
                continue;
            }
            if (line == "quiet")
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QUIET {quiet?.Made ?? 0} {quiet?.Changes ?? 0}"));
                continue;
            }
            var (received, relayed, faults) = counts();
            Console.WriteLine($"STATS {received} {relayed} {faults}");
        }
        scrape?.Dispose();
        server.Dispose();
        return 0;
    }

    /// <summary>"seed COUNT PREFIX SECONDS": the quiet rooms are made the first time with their rate of change, and more are asked for after.</summary>
    private static QuietRooms Seed(ServerHost host, QuietRooms? quiet, string line)
    {
        string[] parts = line.Split(' ');
        if (parts.Length != 4 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds <= 0)
            throw new FormatException($"a server process cannot take \"{line}\": it is seed COUNT PREFIX SECONDS.");
        quiet ??= new QuietRooms(host.Server, RoomLoadClient.StatusKey, (room, change) => RoomLoadClient.Status((int)(change % 1_000_000), room), TimeSpan.FromSeconds(seconds));
        try
        {
            quiet.Seed(count, parts[2]);
        }
        catch (ArgumentException error)
        {
            throw new FormatException(error.Message, error);
        }
        return quiet;
    }

    /// <summary>Drains the server as SIGTERM does and answers how long it took; a drain ends by itself at the server's bound.</summary>
    private static TimeSpan Drain(ServerHost host)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.Drain();
        while (!host.IsDrained)
            Thread.Sleep(5);
        return watch.Elapsed;
    }

    /// <summary>
    /// A server as <c>Barrage.Server --redis HOST:PORT --public-address 127.0.0.1:PORT</c> runs it, answering
    /// once it is in the directory. Its public address names its own port, so the port is chosen
    /// first; one another process took meanwhile is given up for another, unless the port was given.
    /// </summary>
    private static ServerHost StartInCluster(ServerAddress redis, int givenPort)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = givenPort != 0 ? givenPort : FreeUdpPort();
            using var joined = new ManualResetEventSlim();
            void Log(string line)
            {
                Console.Error.WriteLine($"server process {Environment.ProcessId}: {line}");
                if (line.Contains("joined the directory", StringComparison.Ordinal))
                    joined.Set();
            }
            var cluster = new RedisRoomCluster(new RedisClusterOptions(redis, new ServerAddress("127.0.0.1", port)) { LoadThreshold = ClusterLoadThreshold }, Log);
            ServerHost host;
            try
            {
                // The room server's own log (every connect and room) stays off as for the single server; the cluster's lines go to standard error.
                host = ServerHost.Start(IPAddress.Loopback, port, Settings, cluster: cluster);
            }
            catch (SocketException) when (attempt < 5 && givenPort == 0)
            {
                cluster.Dispose();
                continue;
            }
            if (!joined.Wait(JoinLimit))
            {
                host.Dispose();
                throw new InvalidOperationException($"the cluster server did not join the directory at {redis} within {JoinLimit.TotalSeconds:0} s.");
            }
            return host;
        }
    }

    /// <summary>
    /// A given port must be free. The room server shares its port among its own sockets, which a
    /// server of another run by the same user could join; this plain bind fails while anyone holds it.
    /// </summary>
    private static void EnsureFree(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch (SocketException error)
        {
            throw new InvalidOperationException($"UDP port {port} is taken ({error.SocketErrorCode}).", error);
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
