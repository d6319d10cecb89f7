/*
 * Checks how measured runs are turned into a supported load. Run builds a result that is sound
 * unless an argument spoils it, Step groups the runs made at one load, and LargestKeptUp picks the
 * largest load that passes under a p99 bound. The last test covers the figures sent by client
 * processes, which are encoded, decoded and merged first.
 */
namespace Barrage.LoadTest.Tests;

/// <summary>How runs become a limit: the median run decides, and a load the server fell short of never counts.</summary>
public class LimitTests
{
    private const double Offered = 34_000;

    /// <summary>
    /// The tally expects 340,000 deliveries, which is 34,000 a second over 10 seconds; lost
    /// messages are simply missing from the received count.
    /// </summary>
    private static RunResult Run(int rooms, double p99, double delivered = Offered, int playing = 2000, long lost = 0, long misrouted = 0) =>
        new(ServerKind.Rooms, rooms, 2000, playing, 10, Offered, Offered, delivered, delivered, 1, p99, 50, 90, 0,
            new DeliveryTally(340_000, new DeliveryCounts(340_000 - lost, 0, 0, misrouted)), 2, 100, 30, 1, [], "1.0");

    private static StepFigures Step(int rooms, params RunResult[] runs) => new(ServerKind.Rooms, rooms, runs);

    [Fact]
    public void The_limit_is_the_largest_load_whose_median_run_kept_up_under_the_bound()
    {
        StepFigures[] steps =
        [
            Step(100, Run(100, 3), Run(100, 4), Run(100, 30)),
            Step(500, Run(500, 12), Run(500, 8), Run(500, 9)),
            Step(1000, Run(1000, 20), Run(1000, 24), Run(1000, 9)),
            Step(2000, Run(2000, 200), Run(2000, 300), Run(2000, 250)),
        ];
        // The median p99s are 4, 9, 20 and 250 ms. A bound of 10 therefore stops at 500 rooms,
        // although one of its runs took 12, and a bound of 25 reaches 1000.
        Assert.Equal(500, LimitSearch.LargestKeptUp(steps, 10));
        Assert.Equal(1000, LimitSearch.LargestKeptUp(steps, 25));
    }

    [Fact]
    public void A_load_delivered_short_lossy_misrouted_or_with_clients_out_of_play_is_not_kept_up_with_however_low_its_p99()
    {
        // Loss is tolerated up to one in a thousand: 340 of 340,000 passes and 341 does not. A
        // single misrouted message is enough to fail.
        StepFigures[] steps =
        [
            Step(100, Run(100, 2, lost: 340)),
            Step(500, Run(500, 2, delivered: 0.9 * Offered)),
            Step(1000, Run(1000, 2, playing: 1990)),
            Step(2000, Run(2000, 2, lost: 341)),
            Step(3000, Run(3000, 2, misrouted: 1)),
        ];
        Assert.Equal(100, LimitSearch.LargestKeptUp(steps, 10));
        // Without the passing first step no load qualifies, and the answer is 0.
        Assert.Equal(0, LimitSearch.LargestKeptUp(steps[1..], 25));
    }

    [Fact]
    public void Latencies_survive_the_trip_from_a_client_process_and_merge()
    {
        var histogram = new LatencyHistogram();
        foreach (double milliseconds in new[] { 0.004, 1.5, 1.5, 9.99, 4000 })
            histogram.Add(milliseconds);
        var report = new ClientReport(15, 1, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(1), histogram, new LatencyHistogram(),
            new DeliveryCounts(16, 1, 2, 3));
        // One report goes through the encoding and the other does not, so a field lost on the way
        // would show as a sum that is not doubled.
        var merged = ClientReport.Merge([ClientReport.Decode(report.Encode()), report]);

        Assert.Equal((30, 2, 10), (merged.States, merged.Calls, merged.Latencies.Count));
        // A call is delivered to both players, so each report expects 15 + 2 × 1 = 17 deliveries,
        // and two expect 34.
        Assert.Equal(new DeliveryTally(34, new DeliveryCounts(32, 2, 4, 6)), merged.Tally);
        // Percentiles are approximate: 1.5 ms reads back as 1.51, and the 4000 ms sample as 2000.
        Assert.Equal(1.51, merged.Latencies.Percentile(0.5), 2);
        Assert.Equal(2000, merged.Latencies.Percentile(0.99), 0);
    }
}
