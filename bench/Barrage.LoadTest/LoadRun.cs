using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>One measured run: start the servers and the client processes, bring every game into play, measure, tear down.</summary>
internal static class LoadRun
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public static RunResult Measure(ServerKind kind, int rooms, LoadOptions options)
    {
        using var servers = ServerFleet.Start(kind);
        using var clients = ClientFleet.Start(kind, servers.Ports, rooms, options);
        clients.AwaitPlaying(SettleLimit + TimeSpan.FromSeconds(2.0 * rooms / options.ConnectsPerSecond));
        Thread.Sleep(WarmUp);

        var before = servers.Sample();
        var watch = Stopwatch.StartNew();
        clients.StartMeasuring();
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        var report = clients.StopMeasuring();
        double seconds = watch.Elapsed.TotalSeconds;
        var after = servers.Sample();
        int playing = clients.Playing();
        ServerSample[] window = [.. after.Zip(before, (a, b) => a - b)];
        var server = Total(window);
        long[] peaks = servers.PeakMemory();

        return new RunResult(kind, rooms, clients.Clients, playing, seconds,
            OfferedPerSecond: (double)rooms * options.Plan.DeliveriesPerRoomSecond,
            SentPerSecond: TrafficPlan.Deliveries(report.States, report.Calls) / seconds,
            DeliveredPerSecond: report.Latencies.Count / seconds,
            RelayedPerSecond: server.Relayed / seconds,
            P50: report.Latencies.Percentile(0.50), P99: report.Latencies.Percentile(0.99),
            ServerCpuPercent: server.Cpu.TotalSeconds / seconds * 100,
            PeakMemoryMegabytes: peaks.Sum() / 1048576.0,
            InternalFaults: server.InternalFaults,
            ToolProcesses: clients.Processes,
            ToolCpuPercent: report.ProcessCpu.TotalSeconds / seconds * 100,
            ToolBusiestThreadPercent: report.BusiestThreadCpu.TotalSeconds / seconds * 100,
            ToolLatenessP99: report.Lateness.Percentile(0.99),
            PerServer: [.. servers.Ports.Select((port, i) =>
                new ServerShare(port, window[i].Relayed / seconds, window[i].Cpu.TotalSeconds / seconds * 100, peaks[i] / 1048576.0))],
            LoadAverage: MachineLoad());
    }

    /// <summary>The one-minute load average: on a shared machine it says how much else ran beside the measurement.</summary>
    private static string MachineLoad() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static ServerSample Total(ServerSample[] samples) =>
        new(samples.Sum(s => s.Relayed), samples.Sum(s => s.InternalFaults), TimeSpan.FromTicks(samples.Sum(s => s.Cpu.Ticks)));
}
