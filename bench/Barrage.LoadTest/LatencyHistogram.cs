/*
 * Counts durations in fixed buckets, so memory stays the same however many samples come in.
 * Histograms share one bucket layout, which lets Merge add them index by index with no further
 * loss of precision. Decode rebuilds the buckets together with Count, which has to equal their sum
 * for Percentile to find the right rank.
 */
using System.Globalization;
using System.Text;

namespace Barrage.LoadTest;

/// <summary>
/// Send-to-delivery times in 10 µs buckets up to 2 s (later ones count in the last bucket); one
/// per client thread, sent to the parent as text and merged there.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMilliseconds = 0.01;
    private readonly long[] buckets = new long[200_000];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        // 0.257 ms falls in bucket 25; a negative time counts in bucket 0 and 2,500 ms in bucket
        // 199,999.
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

    public void Clear()
    {
        Array.Clear(buckets);
        Count = 0;
    }

    /// <summary>
    /// With 150 samples and a fraction of 0.99 the target is the 149th smallest; if that lies in
    /// bucket 25, the answer is the bucket's upper edge, 0.26 ms.
    /// </summary>
    public double Percentile(double fraction)
    {
        long target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            // The second test passes over empty leading buckets when the target is 0, and makes an
            // empty histogram end in NaN.
            if (seen >= target && seen > 0)
                return (i + 1) * BucketMilliseconds;
        }
        return double.NaN;
    }

    /// <summary>The filled buckets as "index:count" pairs.</summary>
    public string Encode()
    {
        var text = new StringBuilder();
        for (int i = 0; i < buckets.Length; i++)
        {
            if (buckets[i] != 0)
                text.Append(CultureInfo.InvariantCulture, $"{i}:{buckets[i]} ");
        }
        return text.ToString().TrimEnd();
    }

    public static LatencyHistogram Decode(string text)
    {
        var histogram = new LatencyHistogram();
        foreach (string pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split(':');
            int index = int.Parse(parts[0], CultureInfo.InvariantCulture);
            long count = long.Parse(parts[1], CultureInfo.InvariantCulture);
            histogram.buckets[index] += count;
            histogram.Count += count;
        }
        return histogram;
    }
}
