using System.Diagnostics;

namespace Barrage.Desktop.Timing;

/// <summary>
/// Holds the window at a steady frame rate by deadlines: each frame is due one period after the
/// one before, so a frame that ran late (a busy machine, a slow wake from sleep) is made up by
/// the next instead of lowering the rate. Waiting to "the rest of this frame's period", as the
/// window library does, loses every late wake-up for good. After a long stall the schedule
/// starts again from now rather than racing to catch up. A window in the background (not focused,
/// or minimised) is held at a few frames a second instead: nobody watches it closely, and a
/// software renderer would otherwise keep several cores busy drawing it.
/// </summary>
internal sealed class FramePacer
{
    private const int FramesBehindBeforeReset = 3;
    public const int BackgroundFramesPerSecond = 15;

    private readonly Func<long> clock;
    private readonly Action<long> waitUntil;
    private readonly long period;
    private readonly long backgroundPeriod = Stopwatch.Frequency / BackgroundFramesPerSecond;
    private long deadline;

    /// <summary>The window is in the background: frames come at the background rate until it is not.</summary>
    public bool Background { get; set; }

    /// <summary>A pacer on the real clock; tests pass a clock and a wait of their own (both in stopwatch ticks).</summary>
    public FramePacer(int framesPerSecond, Func<long>? clock = null, Action<long>? waitUntil = null)
    {
        this.clock = clock ?? Stopwatch.GetTimestamp;
        this.waitUntil = waitUntil ?? PreciseSleep.Until;
        period = Stopwatch.Frequency / framesPerSecond;
        deadline = this.clock();
    }

    /// <summary>Waits until the current frame is due to end; returns at once when it is late.</summary>
    public void WaitForNextFrame()
    {
        long step = Background ? Math.Max(period, backgroundPeriod) : period;
        deadline += step;
        long now = clock();
        if (now - deadline > FramesBehindBeforeReset * step)
        {
            deadline = now;
            return;
        }
        if (now < deadline) waitUntil(deadline);
    }
}
