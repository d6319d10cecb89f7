/*
 * Builds two clients for each room of its group, deals them out to one worker per thread, prints
 * "UP" and then obeys commands from standard input. Each command is answered by one line, which
 * the parent recognises by its first word. "measure" and "stop" bracket the CPU figure that
 * "report" later sends, so they must come before it, in that order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// A client group process: its share of the rooms, served by a few client threads, answering the
/// parent in lines ("status", "measure", "stop", "report", "duels", "quit"). It measures one window: after
/// "stop" its clients go on receiving, and "report", a moment later, counts what became of the
/// window's messages that were still on their way.
/// </summary>
internal static class ClientChild
{
    public static int Run(ClientGroup group)
    {
        var shares = Enumerable.Range(0, group.Threads).Select(_ => new List<ILoadClient>()).ToArray();
        long start = Stopwatch.GetTimestamp();
        // Clients are kept by room as well as by thread: the two seats of a duel may be on
        // different threads, but its verdict needs them side by side.
        var duels = new List<ILoadClient[]>();
        for (int room = group.FirstRoom; room < group.FirstRoom + group.Rooms; room++)
        {
            duels.Add(new ILoadClient[2]);
            for (int seat = 0; seat < 2; seat++)
            {
                int port = group.PortFor(room, seat);
                // Delays count from one shared start, so time spent building clients does not
                // shift the schedule. At 100 connects a second, room 3's seat 1 is due (2 * 3 + 1)
                // / 100 s, or 70 ms, after it.
                long connectAt = start + group.ConnectDelay(room, seat);
                ILoadClient client = group.Kind == ServerKind.Raw
                    ? new RawLoadClient(port, room, seat, group.Plan, connectAt)
                    : new RoomLoadClient(port, room, seat, group.Plan, connectAt, joinsListedRoom: seat == 1 && group.Kind == ServerKind.Cluster,
                        statusSeconds: group.StatusSeconds,
                        duel: group.Kind is ServerKind.Duel or ServerKind.Refereed ? new DuelTraffic(seat == 0, saysOwnHits: group.Kind == ServerKind.Duel) : null);
                // The remainder picks the worker: with four threads, client number 9 goes to share
                // 1.
                shares[Traffic.Client(room, seat) % shares.Length].Add(client);
                duels[^1][seat] = client;
            }
        }
        var workers = shares.Select((share, i) => new LoadWorker(share, i)).ToArray();
        Console.WriteLine("UP");
        var cpuAtStart = TimeSpan.Zero;
        var cpuInWindow = TimeSpan.Zero;
        using var self = Process.GetCurrentProcess();
        // The end of input gives null and ends the loop like "quit", so the child does not wait on
        // a closed pipe.
        while (Console.ReadLine() is { } line && line != "quit")
        {
            switch (line)
            {
                case "status":
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PLAYING {workers.Sum(w => w.Playing)} {workers.Sum(w => w.Moved)}"));
                    break;
                case "measure":
                    Switch(workers, measure: true);
                    // Process caches its figures; without a refresh the CPU time could be an
                    // earlier reading.
                    self.Refresh();
                    cpuAtStart = self.TotalProcessorTime;
                    Console.WriteLine("MEASURING");
                    break;
                case "stop":
                    Switch(workers, measure: false);
                    self.Refresh();
                    cpuInWindow = self.TotalProcessorTime - cpuAtStart;
                    Console.WriteLine("STOPPED");
                    break;
                case "report":
                    // Process CPU covers the whole process, while the maximum picks the busiest
                    // single worker.
                    var report = new ClientReport(workers.Sum(w => w.Recorder.States), workers.Sum(w => w.Recorder.Calls),
                        cpuInWindow, workers.Max(w => w.MeasuredCpu),
                        Merged(workers.Select(w => w.Recorder.Latencies)), Merged(workers.Select(w => w.Recorder.Lateness)),
                        workers.Select(w => w.Recorder.Deliveries).Aggregate((a, b) => a + b));
                    Console.WriteLine(report.Encode());
                    break;
                case "duels":
                    Console.WriteLine(Kept(duels));
                    break;
                default:
                    Console.WriteLine($"UNKNOWN {line}");
                    break;
            }
        }
        foreach (var worker in workers)
            worker.Dispose();
        return 0;
    }

    /// <summary>The duels kept, asked after the window, while the duels still stream.</summary>
    private static string Kept(List<ILoadClient[]> duels) =>
        DuelReport.Judge([.. duels.Select(d => d.Select(c => c.Watch.View(c.IsPlaying)).ToArray())], Stopwatch.GetTimestamp()).Encode();

    /// <summary>
    /// Asks all workers first and waits afterwards, so their switches overlap and the parent gets
    /// its answer only once each has been awaited.
    /// </summary>
    private static void Switch(LoadWorker[] workers, bool measure)
    {
        foreach (var worker in workers)
        {
            if (measure)
                worker.StartMeasuring();
            else
                worker.StopMeasuring();
        }
        foreach (var worker in workers)
            worker.AwaitSwitch();
    }

    private static LatencyHistogram Merged(IEnumerable<LatencyHistogram> histograms)
    {
        var total = new LatencyHistogram();
        foreach (var histogram in histograms)
            total.Merge(histogram);
        return total;
    }
}
