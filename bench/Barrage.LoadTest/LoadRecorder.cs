namespace Barrage.LoadTest;

/// <summary>
/// What one client thread counts while the parent measures: each arrival's latency, stamped in the
/// receive callback; the messages sent; how late its timers fired. Only its own thread writes it.
/// Beside that it counts what becomes of the messages sent in the window (<see cref="Deliveries"/>),
/// also after the window closed, while the last of them are still on their way. Those counts start
/// at zero with the process, not with <see cref="Begin"/>: a client process measures one window,
/// and a partner in another process may start it a moment sooner.
/// </summary>
internal sealed class LoadRecorder
{
    private long received;
    private long duplicated;
    private long outOfOrder;
    private long misrouted;

    public LatencyHistogram Latencies { get; } = new();

    /// <summary>How late the thread served its clients' send and update timers: large values mean the tool, not the server, is behind.</summary>
    public LatencyHistogram Lateness { get; } = new();

    public bool Measuring { get; private set; }

    public long States { get; private set; }

    public long Calls { get; private set; }

    /// <summary>The delivery counts so far; read by the parent's thread while this one still writes them.</summary>
    public DeliveryCounts Deliveries => new(Interlocked.Read(ref received), Interlocked.Read(ref duplicated),
        Interlocked.Read(ref outOfOrder), Interlocked.Read(ref misrouted));

    public void Begin()
    {
        Latencies.Clear();
        Lateness.Clear();
        (States, Calls) = (0, 0);
        Measuring = true;
    }

    public void End() => Measuring = false;

    /// <summary>A message arrived: a delivery is timed while measuring; what it was counts if it was sent in the window.</summary>
    public void Arrived(Arrival arrival, TrafficStamp stamp)
    {
        bool delivered = arrival is Arrival.InOrder or Arrival.OutOfOrder;
        if (delivered && Measuring)
            Latencies.Add(stamp.MillisecondsAgo);
        if (!stamp.Measured)
            return;
        if (delivered)
            Interlocked.Increment(ref received);
        if (arrival == Arrival.OutOfOrder)
            Interlocked.Increment(ref outOfOrder);
        else if (arrival == Arrival.Duplicate)
            Interlocked.Increment(ref duplicated);
        else if (arrival == Arrival.Misrouted)
            Interlocked.Increment(ref misrouted);
    }

    public void SentState()
    {
        if (Measuring)
            States++;
    }

    public void SentCall()
    {
        if (Measuring)
            Calls++;
    }

    public void Late(long ticks)
    {
        if (Measuring)
            Lateness.Add(ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }
}
