using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// A client thread: serves its share of the clients, sleeping in epoll until a socket has data or
/// the next client timer is due. It neither polls every client each pass nor sleeps a fixed
/// millisecond, so an arrival is read, and stamped, as it comes.
/// </summary>
internal sealed class LoadWorker : IDisposable
{
    private const int TimersPerPass = 512;
    private static readonly long TicksPerMillisecond = Stopwatch.Frequency / 1000;

    /// <summary>Timers due this soon are served in the same wake: a thread that slept for each one would spend more on waking than on the clients.</summary>
    private static readonly long TimerSlack = TicksPerMillisecond;

    private readonly List<ILoadClient> clients;
    private readonly Thread thread;
    private readonly ManualResetEventSlim switched = new();
    private volatile bool measureRequested;
    private volatile bool stopping;
    private TimeSpan cpuAtStart;

    public LoadWorker(List<ILoadClient> clients, int index)
    {
        this.clients = clients;
        thread = new Thread(Run) { IsBackground = true, Name = $"load clients {index}" };
        thread.Start();
    }

    /// <summary>Read after <see cref="StopMeasuring"/>, when the thread no longer writes it; its delivery counts at any time.</summary>
    public LoadRecorder Recorder { get; } = new();

    /// <summary>This thread's CPU time over the measured window.</summary>
    public TimeSpan MeasuredCpu { get; private set; }

    public int Playing => clients.Count(c => c.IsPlaying);

    public int Moved => clients.Count(c => c.Moved);

    public IReadOnlyList<ILoadClient> Clients => clients;

    /// <summary>Asks the thread to start counting; <see cref="AwaitSwitch"/> waits until it has.</summary>
    public void StartMeasuring() => Request(true);

    public void StopMeasuring() => Request(false);

    public void AwaitSwitch() => switched.Wait();

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var client in clients)
            client.Dispose();
        switched.Dispose();
    }

    private void Request(bool measure)
    {
        switched.Reset();
        measureRequested = measure;
    }

    private void Run()
    {
        using var epoll = new Epoll();
        // A client's entry in the queue is live only while it matches the client's scheduled tick;
        // an arrival that wants an earlier tick adds a new entry and the old one is skipped when it comes up.
        var timers = new PriorityQueue<int, long>(clients.Count);
        long[] scheduled = new long[clients.Count];
        int[] watched = new int[clients.Count];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < clients.Count; i++)
        {
            scheduled[i] = start + TrafficPlan.UpdateInterval * i / Math.Max(1, clients.Count);
            timers.Enqueue(i, scheduled[i]);
        }
        Span<int> ready = stackalloc int[256];
        while (!stopping)
        {
            if (measureRequested != Recorder.Measuring)
                Switch();
            long now = Stopwatch.GetTimestamp();
            int served = 0;
            while (served < TimersPerPass && timers.TryPeek(out int index, out long due) && due <= now + TimerSlack)
            {
                timers.Dequeue();
                if (due != scheduled[index])
                    continue;
                Recorder.Late(Math.Max(0, now - due));
                scheduled[index] = clients[index].Tick(now + TimerSlack, Recorder);
                timers.Enqueue(index, scheduled[index]);
                Watch(epoll, index, watched);
                served++;
                now = Stopwatch.GetTimestamp();
            }
            int timeout = served == TimersPerPass ? 0 : TimeoutUntil(timers, now);
            int count = epoll.Wait(ready, timeout);
            now = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                int index = ready[i];
                long wanted = clients[index].Receive(now, Recorder);
                if (wanted < scheduled[index])
                {
                    scheduled[index] = wanted;
                    timers.Enqueue(index, wanted);
                }
                Watch(epoll, index, watched);
            }
        }
    }

    /// <summary>Watches the client's socket once it has one, and its new one after a redirect replaced it.</summary>
    private void Watch(Epoll epoll, int index, int[] watched)
    {
        var client = clients[index];
        if (client.SocketVersion == watched[index] || client.SocketHandle == 0)
            return;
        epoll.Add(client.SocketHandle, index);
        watched[index] = client.SocketVersion;
    }

    /// <summary>Milliseconds to the next timer, rounded up: a timer served a fraction late only shifts a send, whose stamp is taken when it goes.</summary>
    private static int TimeoutUntil(PriorityQueue<int, long> timers, long now)
    {
        if (!timers.TryPeek(out _, out long due))
            return 15;
        long ticks = due - TimerSlack - now;
        return ticks <= 0 ? 0 : (int)Math.Min(15, (ticks + TicksPerMillisecond - 1) / TicksPerMillisecond);
    }

    private void Switch()
    {
        if (measureRequested)
        {
            Recorder.Begin();
            foreach (var client in clients)
                client.Watch.Begin(System.Diagnostics.Stopwatch.GetTimestamp());
            cpuAtStart = Native.CurrentThreadCpu();
        }
        else
        {
            Recorder.End();
            foreach (var client in clients)
                client.Watch.End(System.Diagnostics.Stopwatch.GetTimestamp());
            MeasuredCpu = Native.CurrentThreadCpu() - cpuAtStart;
        }
        switched.Set();
    }
}
