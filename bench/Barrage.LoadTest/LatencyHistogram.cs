namespace Barrage.LoadTest;

/// <summary>Send-to-delivery times in 50 µs buckets up to 2 s; one per driver thread, merged at the end.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMilliseconds = 0.05;
    private readonly long[] buckets = new long[40_000];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        int index = (int)Math.Clamp(milliseconds / BucketMilliseconds, 0, buckets.Length - 1);
        buckets[index]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < buckets.Length; i++)
            buckets[i] += other.buckets[i];
        Count += other.Count;
    }

    public double Percentile(double fraction)
    {
        long target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target && seen > 0)
                return (i + 1) * BucketMilliseconds;
        }
        return double.NaN;
    }
}
