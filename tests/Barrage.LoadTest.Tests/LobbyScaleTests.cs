/*
 * Checks the figures of a lobby-scale run, first with made-up numbers and then with a real one.
 * Figures fills in a run that meets its goals, so a test changes only the quick matches, failures
 * or faults it is about. The percentiles, verdicts and printed lines are then derived from that
 * record. The last test gets its record from LobbyScale.Run instead.
 */
namespace Barrage.LoadTest.Tests;

/// <summary>The lobby-scale run's figures keep failures in, and a tiny run end to end over two real server processes and Redis.</summary>
public class LobbyScaleTests
{
    /// <summary>
    /// Attempts are counted as seated plus failed, so a failure enlarges the total instead of
    /// dropping out of it.
    /// </summary>
    private static LobbyScaleFigures Figures(double[] seated, string[] failures, long[]? faults = null) => new(
        Rooms: 1000, Servers: 2, Members: 10, Joined: 10, JoinBytes: [6000, 7000], FewestListed: 1000,
        Stream: [new(MemberRole.Sit, 0.3), new(MemberRole.Scroll, 2.5)], QuickMatchMilliseconds: seated, MovedMilliseconds: [], QuickMatchFailures: failures,
        QuickMatchers: seated.Length + failures.Length, Changes: 500, Seconds: 10, Redis: new RedisSample(TimeSpan.FromSeconds(1), 3000, 100_000, 200_000),
        InternalFaults: faults ?? [0, 0], ServerCores: [0.2, 0.4], PeakMegabytes: 200, ToolRoundMilliseconds: (1, 5), LoadAverage: "1.0");

    [Fact]
    public void A_quick_match_that_never_seated_counts_at_the_limit_and_the_goal_is_missed()
    {
        double[] seated = [.. Enumerable.Range(1, 99).Select(i => (double)i)];
        var sound = Figures(seated, []);
        var failed = Figures(seated, ["not seated within 10 s"]);

        // With 99 values of 1 to 99 ms, the percentile is a value from the list: the 50th for p50
        // and the 99th for p99.
        Assert.Equal((50, 99), (sound.QuickMatchPercentile(0.5), sound.QuickMatchPercentile(0.99)));
        Assert.True(sound.KeepsUp);
        Assert.Equal(LobbyActivity.QuickMatchLimit.TotalMilliseconds, failed.QuickMatchPercentile(1));
        // The 99 seated matches all took under 250 ms, yet the one failure is enough to miss the
        // goal.
        Assert.False(failed.QuickMatchHeld);
        Assert.Contains("99 of 100 seated", failed.Lines().First());
        Assert.Contains("1x not seated within 10 s", failed.Lines().First());
        // One internal fault on one server fails the run even though each quick match was seated.
        Assert.False(Figures(seated, [], faults: [0, 1]).KeepsUp);
    }

    [Fact]
    public void The_lines_say_the_figures_the_lead_reads()
    {
        var lines = Figures([10, 20], []).Lines().ToList();

        Assert.StartsWith("Lobby: 1,000 rooms over 2 server(s)", lines[0]);
        Assert.Contains("quick match p50 10 ms, p99 20 ms", lines[0]);
        // One second of processor time over 10 seconds is 10 %, and 3000 commands over the same
        // time are 300 a second.
        Assert.StartsWith("Redis: 10.0 % of one core | 300 commands/s", lines[1]);
        // Spread over 500 changes: 3000 / 500 = 6 commands, and (100,000 + 200,000) / 500 = 600
        // bytes.
        Assert.Contains("per room change 6.00 commands and 600 bytes in+out", lines[1]);
        Assert.Contains("quick match p99 20 ms < 250 ms held", lines[2]);
        Assert.EndsWith("keeps up", lines[2]);
    }

    [Fact]
    public void A_tiny_lobby_scale_run_seats_every_quick_match_and_counts_no_fault()
    {
        var options = LoadOptions.Parse(["--lobby-scale", "200", "--cluster", "2", "--lobby-members", "10", "--seconds", "3", "--status-seconds", "2"]);

        var figures = LobbyScale.Run(options, TextWriter.Null);

        // The fewest rooms listed to a member equals the total, so no member saw a shorter list.
        Assert.Equal((10, 200), (figures.Joined, figures.FewestListed));
        Assert.Equal(LobbyActivity.QuickMatchers(10), figures.QuickMatchMilliseconds.Length);
        Assert.Empty(figures.QuickMatchFailures);
        Assert.True(figures.Changes > 0);
        Assert.Equal([0L, 0L], figures.InternalFaults);
        Assert.StartsWith("Lobby: 200 rooms over 2 server(s), 10 members", figures.Lines().First());
    }
}
