using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Barrage.Net.Hosting;

/// <summary>
/// Finds servers on the local network: broadcasts a question on the port and lists who answers.
/// Runs on a pool thread, so the game's frame never waits for it.
/// </summary>
public static class LanDiscovery
{
    /// <param name="targets">Addresses to ask directly besides the broadcast, for example 127.0.0.1.</param>
    /// <param name="stopAtFirstAnswer">Return as soon as one server answered instead of waiting the whole time.</param>
    public static Task<IReadOnlyList<DiscoveredHost>> DiscoverHostsAsync(TimeSpan wait, int port = NetworkDefaults.Port,
        IEnumerable<IPEndPoint>? targets = null, bool broadcast = true, bool stopAtFirstAnswer = false) =>
        Task.Run(() => Discover(wait, port, targets ?? [], broadcast, stopAtFirstAnswer));

    private static IReadOnlyList<DiscoveredHost> Discover(TimeSpan wait, int port, IEnumerable<IPEndPoint> targets, bool broadcast, bool stopAtFirstAnswer)
    {
        var listener = new DiscoveryListener();
        var manager = new LiteNetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        if (!manager.Start())
            return [];
        try
        {
            byte[] request = DiscoveryMessages.Request();
            if (broadcast)
                manager.SendBroadcast(request, port);
            foreach (var target in targets)
                manager.SendUnconnectedMessage(request, target);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < wait && !(stopAtFirstAnswer && listener.Hosts.Count > 0))
            {
                manager.PollEvents();
                Thread.Sleep(5);
            }
            manager.PollEvents();
            return listener.Hosts;
        }
        catch (SocketException)
        {
            return listener.Hosts;
        }
        finally
        {
            manager.Stop();
        }
    }
}
