using System.Net;
using System.Net.Sockets;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Networking;
using Barrage.Net;
using Barrage.Net.Hosting;

namespace Barrage.Game.Services;

/// <summary>
/// Whether the device can reach its room server, for a desktop that has no radio to ask. The
/// server the client is connected to is reachable; otherwise a probe resolves the address and
/// asks the server to answer, on a pool thread every few seconds. A server on this machine needs
/// no network, so it counts as reachable: when the window that hosted it closes, the lobby hosts
/// a new one itself rather than telling the player that the network is gone.
/// Reading <see cref="Current"/> never waits: it gives the last answer (reachable until a probe
/// says otherwise) and starts a new probe when the last one is old.
/// </summary>
public sealed class ServerReachability
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(1);

    private readonly Func<ConnectionSettings?> settings;
    private readonly Func<bool> connected;
    private readonly Func<string, int, bool> probe;
    private readonly Func<TimeSpan> clock;
    private readonly Func<Func<bool>, Task<bool>> run;
    private TimeSpan? probedAt;
    private Task<bool>? running;
    private string probedHost = "";
    private int probedPort;
    private volatile bool reachable = true;

    /// <param name="probe">Answers whether the server at host and port responds.</param>
    /// <param name="clock">Time that only moves forward, for the age of the last probe; the machine's tick count by default.</param>
    /// <param name="run">Starts a probe and hands back its answer to come; on a pool thread by default.</param>
    public ServerReachability(Func<ConnectionSettings?> settings, Func<bool> connected, Func<string, int, bool>? probe = null,
        Func<TimeSpan>? clock = null, Func<Func<bool>, Task<bool>>? run = null)
    {
        this.settings = settings;
        this.connected = connected;
        this.probe = probe ?? Answers;
        this.clock = clock ?? (() => TimeSpan.FromMilliseconds(Environment.TickCount64));
        this.run = run ?? (work => Task.Run(work));
    }

    /// <summary>Watches the room server of a game.</summary>
    public static ServerReachability For(GameContext context)
    {
        NetworkService? service;
        using (context.Enter()) service = Network.Service;
        return new ServerReachability(() => service?.Settings, () => service?.Client.IsConnectedAndReady ?? false);
    }

    public NetworkReachability Current
    {
        get
        {
            if (settings() is not { } target || connected() || IsThisMachine(target.Host))
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            Refresh(target);
            return reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>The loopback addresses and names: the embedded server's home.</summary>
    public static bool IsThisMachine(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    private void Refresh(ConnectionSettings target)
    {
        if (running is { IsCompleted: true } done)
        {
            running = null;
            reachable = done.IsCompletedSuccessfully && done.Result;
        }
        bool moved = target.Host != probedHost || target.Port != probedPort;
        var now = clock();
        if (running is not null || (!moved && probedAt is { } last && now - last < CheckInterval)) return;
        probedHost = target.Host;
        probedPort = target.Port;
        probedAt = now;
        string host = target.Host;
        int port = target.Port;
        running = run(() => probe(host, port));
    }

    private static bool Answers(string host, int port)
    {
        try
        {
            var address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return address is not null && ServerLocator.Answers(new IPEndPoint(address, port), ProbeWait);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }
}
