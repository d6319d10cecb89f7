using System.Diagnostics;
using System.Net.Sockets;

namespace Barrage.Net.Transport;

/// <summary>
/// The threads that serve the server's network shards, one thread per shard at most. The first
/// thread serves every shard while it keeps up: a thread woken for one datagram at a time costs
/// more than the datagram, so a quiet server does best on one thread. Past a fraction of its time
/// busy it hands a shard to that shard's own thread, and a thread with little to do hands its
/// shard back (<see cref="WorkerBalance"/>). A shard changes hands only between two turns of its
/// thread, so one thread at a time serves it.
/// </summary>
internal sealed class NetworkWorkers : IDisposable
{
    private readonly ServerShard[] shards;
    private readonly Worker[] workers;
    private readonly WorkerBalance balance;
    private readonly NetworkFaults faults;
    private volatile bool stopping;
    private int handovers;

    /// <summary>The first thread's busy fraction over its last window, for the others to weigh.</summary>
    private double firstThreadBusy;

    /// <summary>When a shard was last handed back: one at a time, so the first thread's figure has caught up before the next.</summary>
    private long lastGiveBack;

    public NetworkWorkers(ServerShard[] shards, NetworkFaults faults, WorkerBalance? balance = null)
    {
        this.shards = shards;
        this.faults = faults;
        this.balance = balance ?? WorkerBalance.Default;
        workers = [.. shards.Select(shard => new Worker(this, shard.Number))];
        foreach (var shard in shards)
        {
            shard.Owner = 0;
            shard.WakeOwner = owned => workers[owned.Owner].Wake.Wake();
        }
    }

    /// <summary>Times a shard changed threads.</summary>
    public int Handovers => Volatile.Read(ref handovers);

    public void Start()
    {
        foreach (var worker in workers)
            worker.Thread.Start();
    }

    public void Dispose()
    {
        stopping = true;
        foreach (var worker in workers)
            worker.Wake.Wake();
        foreach (var worker in workers)
        {
            if (worker.Thread.IsAlive)
                worker.Thread.Join();
            worker.Wake.Dispose();
        }
    }

    /// <summary>One network thread and the shards it serves.</summary>
    private sealed class Worker
    {
        /// <summary>The longest a thread sleeps; a stop or a shard handed to it wakes it before.</summary>
        private static readonly TimeSpan LongestSleep = TimeSpan.FromSeconds(1);

        private readonly NetworkWorkers pool;
        private readonly int number;
        private readonly List<ServerShard> owned = [];
        private readonly List<Socket> sockets = [];
        private readonly Func<bool> hasWork;
        private readonly BusyWindow busy;

        /// <summary>Counts shards handed to or from this thread, so that a sleep does not miss one.</summary>
        private int handedOver;
        private int stockTaken;

        public Worker(NetworkWorkers pool, int number)
        {
            this.pool = pool;
            this.number = number;
            busy = new BusyWindow(number == 0 ? pool.balance.SplitWindow : pool.balance.MergeWindow, Stopwatch.GetTimestamp());
            hasWork = () => Volatile.Read(ref handedOver) != stockTaken || owned.Exists(shard => shard.HasWork);
            Thread = new Thread(Run) { IsBackground = true, Name = $"Barrage network {number + 1}" };
        }

        public Thread Thread { get; }

        public ShardWake Wake { get; } = new();

        /// <summary>Tells the thread its shards changed: it takes stock before it sleeps again.</summary>
        public void HandedOver()
        {
            Interlocked.Increment(ref handedOver);
            Wake.Wake();
        }

        private void Run()
        {
            while (!pool.stopping)
            {
                TakeStockOfShares();
                Wake.Sleep(sockets, NextDue(), hasWork);
                long start = Stopwatch.GetTimestamp();
                foreach (var shard in owned)
                {
                    try
                    {
                        shard.Serve();
                    }
                    catch (Exception error) when (error is not OutOfMemoryException)
                    {
                        pool.faults.Caught($"serving shard {shard.Number}", error);
                    }
                }
                long end = Stopwatch.GetTimestamp();
                if (busy.Add(start, end) is { } busyFraction)
                    Rebalance(busyFraction);
            }
        }

        private bool ClaimGiveBack()
        {
            long now = Stopwatch.GetTimestamp();
            long last = Volatile.Read(ref pool.lastGiveBack);
            return Stopwatch.GetElapsedTime(last, now) >= pool.balance.MergeWindow
                && Interlocked.CompareExchange(ref pool.lastGiveBack, now, last) == last;
        }

        private void TakeStockOfShares()
        {
            stockTaken = Volatile.Read(ref handedOver);
            owned.Clear();
            sockets.Clear();
            foreach (var shard in pool.shards)
            {
                if (shard.Owner == number)
                {
                    owned.Add(shard);
                    sockets.Add(shard.Socket);
                }
            }
        }

        private TimeSpan NextDue()
        {
            var due = LongestSleep;
            foreach (var shard in owned)
            {
                var untilUpdate = shard.UntilUpdate;
                if (untilUpdate < due)
                    due = untilUpdate;
            }
            return due;
        }

        private void Rebalance(double busyFraction)
        {
            if (number == 0)
                Volatile.Write(ref pool.firstThreadBusy, busyFraction);
            var move = pool.balance.Decide(number == 0, busyFraction, owned.Count, Volatile.Read(ref pool.firstThreadBusy));
            if (move == WorkerBalance.Move.GiveAway)
            {
                // The last shard it serves that has a thread of its own goes to that thread.
                var given = owned.LastOrDefault(shard => shard.Number != number);
                if (given == null)
                    return;
                given.Owner = given.Number;
                Interlocked.Increment(ref pool.handovers);
                pool.workers[given.Number].HandedOver();
            }
            else if (move == WorkerBalance.Move.GiveBack && ClaimGiveBack())
            {
                foreach (var shard in owned)
                    shard.Owner = 0;
                Interlocked.Increment(ref pool.handovers);
                pool.workers[0].HandedOver();
            }
        }
    }
}

/// <summary>
/// When a network thread hands shards on: the first thread gives one away when it was busy more
/// than <see cref="SplitAbove"/> of the last <see cref="SplitWindow"/>, that is when it nears the
/// end of what one thread can do (each thread more costs wakes of its own, so splitting earlier
/// buys nothing but CPU); any other thread gives its shard back when it and the first thread
/// together were busy less than <see cref="MergeBelow"/> of the last <see cref="MergeWindow"/>,
/// so that the first thread does not split again at once.
/// </summary>
internal sealed record WorkerBalance(double SplitAbove, double MergeBelow, TimeSpan SplitWindow, TimeSpan MergeWindow)
{
    public static readonly WorkerBalance Default = new(0.9, 0.85, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(500));

    public enum Move
    {
        Stay,
        GiveAway,
        GiveBack,
    }

    /// <param name="shardsServed">Shards the thread serves now.</param>
    /// <param name="firstThreadBusy">The first thread's busy fraction over its last window.</param>
    public Move Decide(bool first, double busyFraction, int shardsServed, double firstThreadBusy)
    {
        if (first)
            return busyFraction > SplitAbove && shardsServed > 1 ? Move.GiveAway : Move.Stay;
        return shardsServed > 0 && busyFraction + firstThreadBusy < MergeBelow ? Move.GiveBack : Move.Stay;
    }
}

/// <summary>The fraction of a thread's time spent serving, over windows of a given length.</summary>
internal sealed class BusyWindow(TimeSpan length, long startedAt)
{
    private long windowStart = startedAt;
    private long busy;

    /// <summary>Counts a turn that ran from <paramref name="start"/> to <paramref name="end"/> (timestamps); at the end of a window, the fraction of it spent busy.</summary>
    public double? Add(long start, long end)
    {
        busy += end - start;
        var window = Stopwatch.GetElapsedTime(windowStart, end);
        if (window < length)
            return null;
        double fraction = Stopwatch.GetElapsedTime(0, busy) / window;
        (windowStart, busy) = (end, 0);
        return fraction;
    }
}
