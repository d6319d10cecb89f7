/*
 * Checks when FramePacer lets frames end, without real waiting. FrameEnds feeds it a list of work
 * times, measured in periods of a sixtieth of a second, and returns the clock reading after each
 * wait, which the tests turn back into periods.
 */
using System.Diagnostics;
using Barrage.Desktop.Timing;

namespace Barrage.Desktop.Tests;

/// <summary>The pacer on a pretend clock: each frame's work advances it, the wait jumps it forward.</summary>
public class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 60;

    private static long[] FrameEnds(params double[] workInPeriods) => FrameEnds(_ => false, workInPeriods);

    private static long[] FrameEnds(Func<int, bool> background, params double[] workInPeriods)
    {
        long now = 0;
        // The wait callback sets the clock to the due time, so a frame that is early ends exactly
        // when it is due.
        var pacer = new FramePacer(60, () => now, due => now = due);
        var ends = new List<long>();
        foreach (double work in workInPeriods)
        {
            now += (long)(work * Period);
            // ends.Count is the zero-based number of the frame now being paced.
            pacer.Background = background(ends.Count);
            pacer.WaitForNextFrame();
            ends.Add(now);
        }
        return ends.ToArray();
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_so_the_rate_holds()
    {
        var ends = FrameEnds(0.2, 1.5, 0.2, 0.2, 0.2);
        // The second frame works from 1 to 2.5, past its due time of 2, and the third still ends
        // at 3, not 3.5.
        Assert.Equal(new double[] { 1, 2.5, 3, 4, 5 }, ends.Select(e => Math.Round(e / (double)Period, 2)));
    }

    [Fact]
    public void After_a_long_stall_the_schedule_starts_again_from_then()
    {
        var ends = FrameEnds(0.2, 10, 0.2, 0.2);
        // The stall ends at 11; the missed periods are not made up by a burst of short frames.
        Assert.Equal(new double[] { 1, 11, 12, 13 }, ends.Select(e => Math.Round(e / (double)Period, 2)));
    }

    [Fact]
    public void In_the_background_frames_come_at_fifteen_a_second_and_at_sixty_again_once_it_is_not()
    {
        var ends = FrameEnds(frame => frame is >= 1 and <= 2, 0.2, 0.2, 0.2, 0.2, 0.2);
        // Frames 1 and 2 take 60 / 15 = 4 periods each: 1, 5, 9.
        Assert.Equal(new double[] { 1, 5, 9, 10, 11 }, ends.Select(e => Math.Round(e / (double)Period, 2)));
        Assert.Equal(15, FramePacer.BackgroundFramesPerSecond);
    }
}
