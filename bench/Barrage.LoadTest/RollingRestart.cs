using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// The rolling restart: a cluster, its duels in play, then every server in turn drained (its rooms
/// handed to the others with every seat held) and a new one started on its port, while the duels
/// stream. The measured window spans every restart; at its end each duel is judged (<see cref="DuelVerdict"/>).
/// </summary>
internal static class RollingRestart
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(90);

    /// <summary>Streaming before the first drain and after each restart, so every hand-off starts from duels in steady play.</summary>
    private static readonly TimeSpan Between = TimeSpan.FromSeconds(3);

    public static RollingFigures Run(LoadOptions options, TextWriter progress)
    {
        int rooms = options.Steps[0];
        using var servers = ServerFleet.Start(ServerKind.Cluster, options);
        using var clients = ClientFleet.Start(ServerKind.Cluster, servers.Ports, rooms, options);
        int playing = clients.AwaitPlaying(SettleLimit + TimeSpan.FromSeconds(2.0 * rooms / options.ConnectsPerSecond));
        progress.WriteLine($"{playing} of {clients.Clients} players in play; restarting {servers.Servers.Count} servers one after the other");
        clients.StartMeasuring();
        Thread.Sleep(Between);
        var drains = new List<TimeSpan>();
        long faults = 0;
        for (int i = 0; i < servers.Servers.Count; i++)
        {
            var (drained, serverFaults) = servers.DrainAndRestart(i);
            drains.Add(drained);
            faults += serverFaults;
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  server :{servers.Servers[i].Port} drained in {drained.TotalSeconds:0.00} s and restarted"));
            Thread.Sleep(Between);
        }
        clients.StopMeasuring();
        Thread.Sleep(LoadRun.Drain);
        var report = clients.Report();
        var duels = clients.Duels();
        faults += servers.Sample().Sum(s => s.InternalFaults);
        return new RollingFigures(duels, report.Latencies.Percentile(0.99), drains, report.Tally, faults);
    }
}

/// <summary>What the rolling restart's line says.</summary>
internal sealed record RollingFigures(DuelReport Duels, double P99, IReadOnlyList<TimeSpan> Drains, DeliveryTally Deliveries, long InternalFaults)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Rolling restart: {Duels.Kept:N0} of {Duels.Duels:N0} duels kept | longest pause a player saw {Duels.LongestPauseMilliseconds:N0} ms " +
        $"| p99 {P99:N1} ms over the window of the hand-offs | drained in {string.Join(", ", Drains.Select(d => $"{d.TotalSeconds:0.00} s"))} " +
        $"| {Deliveries} | {Duels.StateLosses} | {InternalFaults} internal faults") + (Duels.Kept < Duels.Duels ? $" | {Duels.Reasons}" : "");
}
