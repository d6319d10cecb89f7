using Barrage.Net;
using Barrage.TestSupport;

namespace Barrage.LoadTest;

/// <summary>
/// The servers of one run and which one each room's clients use: one server, or for a cluster N
/// servers around a Redis of the run's own (an ephemeral port, a temporary folder, nothing saved),
/// which is stopped with the fleet, also when the run fails or is interrupted (<see cref="StopAll"/>).
/// </summary>
internal sealed class ServerFleet : IDisposable
{
    private static readonly List<ServerFleet> Running = [];

    private readonly RedisServer? redis;
    private readonly List<ServerProcess> servers = [];
    private int disposed;

    private ServerFleet(RedisServer? redis)
    {
        this.redis = redis;
        lock (Running)
            Running.Add(this);
    }

    public IReadOnlyList<ServerProcess> Servers => servers;

    /// <summary>The cluster's Redis; null for a single server.</summary>
    public ServerAddress? Redis => redis?.Address;

    /// <summary>The ports the client groups spread their clients over (<see cref="ClientGroup.PortFor"/>).</summary>
    public IReadOnlyList<int> Ports => [.. Servers.Select(s => s.Port)];

    /// <summary>The run's servers, on the ports of --port-base when it was given; the raw relay with the run's fault.</summary>
    public static ServerFleet Start(ServerKind kind, LoadOptions options)
    {
        int count = kind == ServerKind.Cluster ? Math.Max(1, options.ClusterServers) : 1;
        var fleet = new ServerFleet(kind == ServerKind.Cluster ? new RedisServer(options.RedisPort) : null);
        try
        {
            for (int i = 0; i < count; i++)
                fleet.servers.Add(ServerProcess.Start(new ServerChildOptions(kind, fleet.redis?.Address, options.ServerPort(i),
                    kind == ServerKind.Raw ? options.RelayFault : RelayFault.None)));
            return fleet;
        }
        catch
        {
            fleet.Dispose();
            throw;
        }
    }

    /// <summary>Drains one server of the cluster, stops it and starts a new one on its port; answers how long the drain took and the internal faults the old server had.</summary>
    public (TimeSpan Drained, long InternalFaults) DrainAndRestart(int index)
    {
        var old = servers[index];
        var drained = old.Drain();
        long faults = old.Sample().InternalFaults;
        old.Dispose();
        servers[index] = ServerProcess.Start(new ServerChildOptions(ServerKind.Cluster, redis!.Address, old.Port));
        return (drained, faults);
    }

    /// <summary>Stops every fleet still running: the tool was interrupted and Redis must not outlive it.</summary>
    public static void StopAll()
    {
        ServerFleet[] running;
        lock (Running)
            running = [.. Running];
        foreach (var fleet in running)
        {
            fleet.redis?.Dispose();
            fleet.Dispose();
        }
    }

    public ServerSample[] Sample() => [.. Servers.Select(s => s.Sample())];

    public long[] PeakMemory() => [.. Servers.Select(s => s.PeakMemory)];

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        lock (Running)
            Running.Remove(this);
        foreach (var server in servers)
            server.Dispose();
        redis?.Dispose();
    }
}
