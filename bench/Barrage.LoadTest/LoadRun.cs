using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>One measured run: start a server process, bring every game into play, measure, tear down.</summary>
internal static class LoadRun
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(90);

    public static RunResult Measure(ServerKind kind, LoadOptions options)
    {
        using var server = ServerProcess.Start(kind);
        var clients = new List<ILoadClient>();
        for (int room = 0; room < options.Rooms; room++)
        {
            for (int seat = 0; seat < 2; seat++)
            {
                clients.Add(kind == ServerKind.Rooms
                    ? new RoomLoadClient(server.Port, $"L{room}", options.Plan)
                    : new RawLoadClient(server.Port, options.Plan));
            }
        }
        using var driver = new LoadDriver(clients, options.Threads);
        var settle = Stopwatch.StartNew();
        while (driver.Playing < clients.Count && settle.Elapsed < SettleLimit)
            Thread.Sleep(100);
        Thread.Sleep(1000);

        var (_, relayedBefore) = server.Counts();
        var cpuBefore = server.CpuTime;
        var watch = Stopwatch.StartNew();
        driver.StartMeasuring();
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        var latencies = driver.StopMeasuring();
        double seconds = watch.Elapsed.TotalSeconds;
        var (_, relayedAfter) = server.Counts();
        var cpu = server.CpuTime - cpuBefore;
        var (workingSet, peak) = server.Memory;

        return new RunResult(kind, clients.Count, driver.Playing,
            (relayedAfter - relayedBefore) / seconds, latencies.Count / seconds,
            latencies.Percentile(0.50), latencies.Percentile(0.99),
            cpu.TotalSeconds / seconds * 100, workingSet / 1048576.0, peak / 1048576.0);
    }
}
