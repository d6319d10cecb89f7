using System.Net;
using Barrage.Net.Hosting;
using Barrage.Net.Server;

namespace Barrage.LoadTest;

/// <summary>
/// The child-process side: runs one server and answers the parent on standard input and output
/// ("stats" gives received and relayed counts, "quit" ends), so its CPU and memory are its own.
/// </summary>
internal static class ServerChild
{
    public static int Run(ServerKind kind)
    {
        Func<(long Received, long Relayed)> counts;
        IDisposable server;
        int port;
        if (kind == ServerKind.Rooms)
        {
            // The rate bound stays as shipped; only the peer counts are raised for a thousand clients, all on 127.0.0.1.
            var host = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { MaxPeers = 10_000, MaxPeersPerAddress = 10_000 });
            (server, port) = (host, host.Port);
            counts = () => (host.Statistics.MessagesReceived, host.Statistics.MessagesRelayed);
        }
        else
        {
            var relay = new RawRelayServer(0);
            (server, port) = (relay, relay.Port);
            counts = () => (relay.Received, relay.Relayed);
        }
        Console.WriteLine($"PORT {port}");
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var (received, relayed) = counts();
            Console.WriteLine($"STATS {received} {relayed}");
        }
        server.Dispose();
        return 0;
    }
}
