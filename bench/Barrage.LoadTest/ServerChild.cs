using System.Net;
using Barrage.Net.Hosting;
using Barrage.Net.Server;

namespace Barrage.LoadTest;

/// <summary>
/// The server process: runs one server and answers the parent on standard input and output
/// ("stats" gives received and relayed counts and internal faults, "quit" ends).
/// </summary>
internal static class ServerChild
{
    public static int Run(ServerKind kind)
    {
        Func<(long Received, long Relayed, long Faults)> counts;
        IDisposable server;
        int port;
        if (kind == ServerKind.Rooms)
        {
            // The rate bounds stay as shipped; only the peer counts are raised for thousands of clients, all on 127.0.0.1.
            var host = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { MaxPeers = 20_000, MaxPeersPerAddress = 20_000 });
            (server, port) = (host, host.Port);
            counts = () => (host.Statistics.MessagesReceived, host.Statistics.MessagesRelayed, host.Statistics.InternalFaults);
        }
        else
        {
            var relay = new RawRelayServer(0);
            (server, port) = (relay, relay.Port);
            counts = () => (relay.Received, relay.Relayed, 0);
        }
        Console.WriteLine($"PORT {port}");
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var (received, relayed, faults) = counts();
            Console.WriteLine($"STATS {received} {relayed} {faults}");
        }
        server.Dispose();
        return 0;
    }
}
