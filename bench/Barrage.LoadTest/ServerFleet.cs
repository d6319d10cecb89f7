namespace Barrage.LoadTest;

/// <summary>
/// The servers of one run and which one each room's clients use. One server today; a run over
/// several server processes starts them here and spreads the rooms over <see cref="Ports"/>,
/// and the report shows each server's figures beside the total.
/// </summary>
internal sealed class ServerFleet : IDisposable
{
    private ServerFleet(IReadOnlyList<ServerProcess> servers)
    {
        Servers = servers;
    }

    public IReadOnlyList<ServerProcess> Servers { get; }

    /// <summary>The ports the client groups spread their clients over (<see cref="ClientGroup.PortFor"/>).</summary>
    public IReadOnlyList<int> Ports => [.. Servers.Select(s => s.Port)];

    public static ServerFleet Start(ServerKind kind) => new([ServerProcess.Start(kind)]);

    public ServerSample[] Sample() => [.. Servers.Select(s => s.Sample())];

    public long[] PeakMemory() => [.. Servers.Select(s => s.PeakMemory)];

    public void Dispose()
    {
        foreach (var server in Servers)
            server.Dispose();
    }
}
