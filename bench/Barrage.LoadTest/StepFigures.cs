using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>The repetitions of one server kind at one load: ranges to print, medians to decide by.</summary>
internal sealed class StepFigures(ServerKind kind, int rooms, IReadOnlyList<RunResult> runs)
{
    public ServerKind Kind => kind;

    public int Rooms => rooms;

    public double MedianP99 => Median(runs.Select(r => r.P99));

    /// <summary>
    /// The median run kept up with the load (and did so at the median p99 when that is under the
    /// bound); so a run that lost, repeated or misrouted messages counts against the load whatever its p99.
    /// </summary>
    public bool KeepsUpUnder(double p99Milliseconds) =>
        runs.Count(r => r.KeepsUp) * 2 > runs.Count && MedianP99 < p99Milliseconds;

    public bool ToolBehind => runs.Any(r => r.ToolBehind);

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"p99 {MedianP99:0.00} ms at {rooms:N0} rooms (median of {runs.Count}; p99 {Range(r => r.P99, "0.0")} ms, p50 {Range(r => r.P50, "0.00")} ms, " +
        $"delivered {Range(r => r.DeliveredPerSecond, "N0")} of {runs[0].OfferedPerSecond:N0}/s, lost {Range(r => r.Deliveries.LostShare, "0.000 %")}, " +
        $"{Faults(r => r.Deliveries.Counts.Duplicated, "duplicated")}{Faults(r => r.Deliveries.Counts.Misrouted, "misrouted")}" +
        $"server CPU {Range(r => r.CpuPerThousand, "0.0")} ms per 1,000 delivered, peak memory {Range(r => r.PeakMemoryMegabytes, "N0")} MB = {Range(r => r.KilobytesPerClient, "N0")} KB a client, machine load {Range(r => double.TryParse(r.LoadAverage, System.Globalization.CultureInfo.InvariantCulture, out double load) ? load : double.NaN, "0")}" +
        $"{(ToolBehind ? "; the clients fell behind in a run" : "")})");

    /// <summary>"N duplicated, " over all runs when there were any; nothing when there were none.</summary>
    private string Faults(Func<RunResult, long> count, string what)
    {
        long total = runs.Sum(count);
        return total == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{total:N0} {what}, ");
    }

    private string Range(Func<RunResult, double> figure, string format)
    {
        double low = runs.Min(figure), high = runs.Max(figure);
        string lowText = low.ToString(format, CultureInfo.InvariantCulture), highText = high.ToString(format, CultureInfo.InvariantCulture);
        return lowText == highText ? lowText : $"{lowText}-{highText}";
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
