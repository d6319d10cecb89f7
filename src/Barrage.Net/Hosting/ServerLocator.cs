using System.Net;
using System.Net.Sockets;
using Barrage.Net.Server;

namespace Barrage.Net.Hosting;

/// <summary>
/// Decides where the game plays. With no address it asks 127.0.0.1 on the port; when nobody
/// answers within a second it hosts a server in this process, reachable from this machine only,
/// so two games started on one machine meet. <c>--host</c> hosts for the local network instead.
/// </summary>
public static class ServerLocator
{
    private static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(1);

    /// <summary>Gives the identity key of the servers this process hosts, asked only when one starts; set once by the program, or a key per server.</summary>
    public static Func<ServerIdentity>? HostIdentity { get; set; }

    /// <param name="probeTime">How long to wait for a server on this machine; a second unless given.</param>
    /// <param name="referees">The referees of the rooms' games, for a server hosted here.</param>
    public static LocatedServer Locate(ServerOptions options, ConnectionSettings? settings = null, Action<string>? log = null, TimeSpan? probeTime = null,
        IRoomRefereeFactory? referees = null)
    {
        settings ??= new ConnectionSettings();
        log ??= _ => { };
        var local = settings with { Host = "127.0.0.1", Port = options.Port };
        switch (options.Mode)
        {
            case ServerMode.Join:
                log($"joining the server at {options.Host}:{options.Port}");
                return new LocatedServer(settings with { Host = options.Host, Port = options.Port }, null);
            case ServerMode.Host:
                return Host(local, IPAddress.Any, log, referees);
            default:
                return LocateOnThisMachine(local, log, probeTime ?? ProbeTime, referees);
        }
    }

    /// <summary>True when a server answers discovery at the address within the wait.</summary>
    public static bool Answers(IPEndPoint address, TimeSpan wait) =>
        LanDiscovery.DiscoverHostsAsync(wait, address.Port, [address], broadcast: false, stopAtFirstAnswer: true).Result.Count > 0;

    private static LocatedServer LocateOnThisMachine(ConnectionSettings local, Action<string> log, TimeSpan probeTime, IRoomRefereeFactory? referees)
    {
        if (Answers(new IPEndPoint(IPAddress.Loopback, local.Port), probeTime))
        {
            log($"a server answers on 127.0.0.1:{local.Port}; joining it");
            return new LocatedServer(local, null);
        }
        log("no server answered on this machine");
        return Host(local, IPAddress.Loopback, log, referees);
    }

    private static LocatedServer Host(ConnectionSettings local, IPAddress bindAddress, Action<string> log, IRoomRefereeFactory? referees)
    {
        try
        {
            // A game's own server holds a few players: one network thread is plenty.
            var host = ServerHost.Start(bindAddress, local.Port, new ServerSettings { NetworkThreads = 1, Identity = HostIdentity?.Invoke() }, log, referees: referees);
            log($"hosting a server in this process on {bindAddress}:{local.Port}");
            return new LocatedServer(local, host);
        }
        catch (SocketException)
        {
            // Another game (or a dedicated server) holds the port already, for example one started
            // at the same moment: play on the server there.
            log($"port {local.Port} is taken; joining the server there");
            return new LocatedServer(local, null);
        }
    }
}
