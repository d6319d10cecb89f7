using System.Diagnostics;

namespace Barrage.Desktop.Timing;

/// <summary>
/// The time from one frame's start to the next, in 0.05 ms buckets up to 100 ms, so the log can say
/// how even the pacing was, not only the average rate. The first frames (the window opening) are left out.
/// </summary>
internal sealed class FrameIntervals
{
    private const double BucketMilliseconds = 0.05;
    private const int FramesSkipped = 30;
    private readonly int[] buckets = new int[2000];
    private int seen;
    private int count;
    private double longest;

    public void Add(long ticks)
    {
        if (++seen <= FramesSkipped) return;
        double milliseconds = ticks * 1000.0 / Stopwatch.Frequency;
        buckets[(int)Math.Clamp(milliseconds / BucketMilliseconds, 0, buckets.Length - 1)]++;
        longest = Math.Max(longest, milliseconds);
        count++;
    }

    /// <summary>"frame intervals p1 … p50 … p99 … ms, longest … ms", or empty before enough frames.</summary>
    public string Describe() => count == 0
        ? ""
        : $"frame intervals p1 {Percentile(0.01):F2} ms, p50 {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, longest {longest:F2} ms";

    private double Percentile(double fraction)
    {
        long target = (long)Math.Ceiling(count * fraction);
        long total = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            total += buckets[i];
            if (total >= target && total > 0) return (i + 0.5) * BucketMilliseconds;
        }
        return double.NaN;
    }
}
