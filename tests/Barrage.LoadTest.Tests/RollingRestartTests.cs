/*
 * Checks the load test's rolling restart from three sides: how the command line is parsed, how a
 * duel is judged from its two seats, and how one seat's arrivals are measured. Judging turns pairs
 * of SeatView into a DuelReport, which must survive encoding and add up with others. Times are
 * invented readings placed around End or a window's start, so nothing waits on a clock.
 */
using System.Diagnostics;

namespace Barrage.LoadTest.Tests;

public class RollingRestartOptionsTests
{
    [Theory]
    [InlineData("--cluster 3 --rooms 1000 --rolling-restart", true, 3, 1000)]
    [InlineData("--rolling-restart --cluster 2 --rooms 50", true, 2, 50)]
    [InlineData("--cluster 3 --rooms 1000", false, 3, 1000)]
    public void The_rolling_restart_is_asked_for_with_a_cluster_and_a_load(string line, bool rolling, int servers, int duels)
    {
        var options = LoadOptions.Parse(line.Split(' '));
        // Single throws unless exactly one step was parsed, so this also checks that --rooms gives
        // one load.
        Assert.Equal((rolling, servers, duels), (options.RollingRestart, options.ClusterServers, options.Steps.Single()));
    }

    /// <summary>
    /// The rows are, in order: no cluster, a cluster of one, no load, and two loads.
    /// </summary>
    [Theory]
    [InlineData("--rolling-restart --rooms 50")]
    [InlineData("--rolling-restart --cluster 1 --rooms 50")]
    [InlineData("--rolling-restart --cluster 3")]
    [InlineData("--rolling-restart --cluster 3 --steps 50,100")]
    public void A_rolling_restart_without_servers_to_hand_to_or_one_load_is_refused(string line) =>
        Assert.Throws<FormatException>(() => LoadOptions.Parse(line.Split(' ')));
}

public class DuelVerdictTests
{
    /// <summary>The verdict counts in Stopwatch ticks; the times here are made up, none is read from a clock.</summary>
    private static readonly long TicksPerSecond = Stopwatch.Frequency;
    private const long End = 1_000_000_000;

    private static readonly SeatView Sound = new(InRoomWithPartner: true, Missing: 0, Faults: 0, LastArrival: End - TicksPerSecond / 10, LongestPauseMilliseconds: 120);

    private static readonly Dictionary<string, SeatView> Seats = new()
    {
        ["sound"] = Sound,
        ["a state lost while the room moved"] = Sound with { Missing = 2 },
        ["a call lost"] = Sound with { Missing = 1, MissingCalls = 1 },
        ["out of its room"] = Sound with { InRoomWithPartner = false },
        ["a duplicate, out of order or misrouted arrival"] = Sound with { Faults = 1 },
        ["quiet for over a second at the end"] = Sound with { LastArrival = End - TicksPerSecond * 3 / 2 },
    };

    [Theory]
    [InlineData("sound", true)]
    [InlineData("a state lost while the room moved", true)]
    [InlineData("a call lost", false)]
    [InlineData("out of its room", false)]
    [InlineData("a duplicate, out of order or misrouted arrival", false)]
    [InlineData("quiet for over a second at the end", false)]
    public void A_duel_is_kept_only_when_both_seats_are(string why, bool kept)
    {
        var seat = Seats[why];
        // Each case is tried in both seats, so a verdict that looked at only one would fail.
        Assert.True(kept == DuelVerdict.Kept(Sound, seat, End), why);
        Assert.True(kept == DuelVerdict.Kept(seat, Sound, End), why);
    }

    [Fact]
    public void A_process_report_counts_the_kept_duels_and_why_the_others_were_not_and_adds_up_across_processes()
    {
        var report = DuelReport.Judge([[Sound, Sound], [Sound, Sound with { MissingCalls = 1, Missing = 1 }], [Sound with { Missing = 3 }, Sound]], End);
        var decoded = DuelReport.Decode(report.Encode());

        Assert.Equal(report, decoded);
        // Missing is 2 although the seats lack 1 + 3 = 4 messages: it counts duels with a loss.
        // The last duel lost only states and is still kept.
        Assert.Equal((2, 3, 2, 1), (decoded.Kept, decoded.Duels, decoded.Missing, decoded.MissingCalls));
        var both = decoded + new DuelReport(1, 1, 900);
        // Counts are summed, but the pause is the larger one: 900, not 120 + 900.
        Assert.Equal((3, 4, 900.0), (both.Kept, both.Duels, both.LongestPauseMilliseconds));
    }

    [Fact]
    public void The_longest_pause_is_the_longest_silence_in_the_window_the_silence_before_its_end_included()
    {
        var watch = new DuelWatch();
        watch.Arrived(Arrival.InOrder, 0, 1, 10);
        // The arrival at tick 10 lies before the window, so the silence of about 1100 ms after it
        // must not count.
        watch.Begin(TicksPerSecond);
        watch.Arrived(Arrival.InOrder, 0, 2, TicksPerSecond + TicksPerSecond / 10);
        watch.Arrived(Arrival.InOrder, 0, 5, TicksPerSecond + TicksPerSecond / 2);
        watch.Arrived(Arrival.OutOfOrder, 0, 4, TicksPerSecond + TicksPerSecond * 6 / 10);
        watch.End(TicksPerSecond * 2 + TicksPerSecond * 2 / 10);

        // The window runs from 1.0 s to 2.2 s with arrivals at 1.1, 1.5 and 1.6 s, so the closing
        // silence of 600 ms is the longest. It would be 700 ms if the out-of-order arrival did not
        // break the silence.
        Assert.Equal(600, watch.LongestPauseMilliseconds, 3);
        // The step from 2 to 5 leaves 3 and 4 missing; the late 4 fills one gap and counts as the
        // fault.
        Assert.Equal((1, 1, 0), (watch.Missing, watch.Faults, watch.MissingCalls));
    }
}
