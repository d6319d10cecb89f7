using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>What a client group measured over the window, and what its clients received of the window's messages, as one line the parent reads back.</summary>
internal sealed record ClientReport(long States, long Calls, TimeSpan ProcessCpu, TimeSpan BusiestThreadCpu,
    LatencyHistogram Latencies, LatencyHistogram Lateness, DeliveryCounts Deliveries)
{
    public const string Prefix = "RESULT ";

    public string Encode() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{States} {Calls} {ProcessCpu.Ticks} {BusiestThreadCpu.Ticks}|{Latencies.Encode()}|{Lateness.Encode()}|{Deliveries.Encode()}");

    public static ClientReport Decode(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"A client process said \"{line}\" instead of its figures.");
        string[] sections = line[Prefix.Length..].Split('|');
        if (sections.Length != 4)
            throw new InvalidOperationException($"A client process said \"{line}\", not four sections of figures.");
        long[] counts = [.. sections[0].Split(' ').Select(p => long.Parse(p, CultureInfo.InvariantCulture))];
        return new ClientReport(counts[0], counts[1], TimeSpan.FromTicks(counts[2]), TimeSpan.FromTicks(counts[3]),
            LatencyHistogram.Decode(sections[1]), LatencyHistogram.Decode(sections[2]), DeliveryCounts.Decode(sections[3]));
    }

    /// <summary>Every message the window's senders sent asks for this many deliveries: a state one, a call two.</summary>
    public DeliveryTally Tally => new(TrafficPlan.Deliveries(States, Calls), Deliveries);

    /// <summary>The groups' figures together: counts add up, the busiest thread is the busiest of all.</summary>
    public static ClientReport Merge(IReadOnlyList<ClientReport> reports)
    {
        var latencies = new LatencyHistogram();
        var lateness = new LatencyHistogram();
        foreach (var report in reports)
        {
            latencies.Merge(report.Latencies);
            lateness.Merge(report.Lateness);
        }
        return new ClientReport(reports.Sum(r => r.States), reports.Sum(r => r.Calls),
            TimeSpan.FromTicks(reports.Sum(r => r.ProcessCpu.Ticks)), reports.Max(r => r.BusiestThreadCpu), latencies, lateness,
            reports.Select(r => r.Deliveries).Aggregate((a, b) => a + b));
    }
}
