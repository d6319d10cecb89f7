namespace Barrage.LoadTest;

/// <summary>
/// What one client thread counts while the parent measures: each arrival's latency, stamped in the
/// receive callback; the messages sent; how late its timers fired. Only its own thread writes it.
/// </summary>
internal sealed class LoadRecorder
{
    public LatencyHistogram Latencies { get; } = new();

    /// <summary>How late the thread served its clients' send and update timers: large values mean the tool, not the server, is behind.</summary>
    public LatencyHistogram Lateness { get; } = new();

    public bool Measuring { get; private set; }

    public long States { get; private set; }

    public long Calls { get; private set; }

    public void Begin()
    {
        Latencies.Clear();
        Lateness.Clear();
        (States, Calls) = (0, 0);
        Measuring = true;
    }

    public void End() => Measuring = false;

    public void Arrived(long sentTicks)
    {
        if (Measuring)
            Latencies.Add(Traffic.MillisecondsSince(sentTicks));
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
