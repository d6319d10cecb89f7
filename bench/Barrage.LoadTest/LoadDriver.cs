/*
 * Spreads the clients over background threads that step them in a loop from construction until
 * Dispose. While measuring is on, a thread hands its clients its own measured histogram, and
 * otherwise one whose contents are dropped. Callers steer the loops through two volatile flags,
 * and StopMeasuring merges the per-thread histograms under their locks.
 */
using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// Steps the simulated games from a few threads, each owning a share of them, with the library in
/// manual mode so a thousand clients need no thousand threads. Latencies count only while measuring.
/// </summary>
internal sealed class LoadDriver : IDisposable
{
    private readonly IReadOnlyList<ILoadClient> clients;
    private readonly Thread[] threads;
    private readonly LatencyHistogram[] measured;
    private volatile bool measuring;
    private volatile bool stopping;

    public LoadDriver(IReadOnlyList<ILoadClient> clients, int threadCount)
    {
        this.clients = clients;
        measured = [.. Enumerable.Range(0, threadCount).Select(_ => new LatencyHistogram())];
        threads = [.. Enumerable.Range(0, threadCount).Select(i => new Thread(() => Run(i)) { IsBackground = true })];
        // Threads start once the array is stored, because Run reads threads.Length to pick its
        // share.
        foreach (var thread in threads)
            thread.Start();
    }

    public int Playing => clients.Count(c => c.IsPlaying);

    public void StartMeasuring() => measuring = true;

    public LatencyHistogram StopMeasuring()
    {
        measuring = false;
        var total = new LatencyHistogram();
        foreach (var histogram in measured)
        {
            lock (histogram)
                total.Merge(histogram);
        }
        return total;
    }

    public void Dispose()
    {
        // A loop finishes its current pass before it sees the flag, so the clients are disposed
        // after the joins.
        stopping = true;
        foreach (var thread in threads)
            thread.Join();
        foreach (var client in clients)
            client.Dispose();
    }

    private void Run(int index)
    {
        var discarded = new LatencyHistogram();
        // With 2 threads, thread 0 steps clients 0, 2, 4 and thread 1 steps 1, 3, 5.
        var mine = clients.Where((_, i) => i % threads.Length == index).ToList();
        while (!stopping)
        {
            long start = Stopwatch.GetTimestamp();
            var target = measuring ? measured[index] : discarded;
            // Held for a whole pass, so StopMeasuring waits for a running pass before it reads
            // that histogram.
            lock (target)
            {
                foreach (var client in mine)
                    client.Step(Stopwatch.GetTimestamp(), target);
            }
            if (Stopwatch.GetElapsedTime(start) < TimeSpan.FromMilliseconds(1))
                Thread.Sleep(1);
        }
    }
}
