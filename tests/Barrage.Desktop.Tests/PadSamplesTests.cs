/*
 * Checks that PadSamples turns repeated readings of a button into changes, queued until the frame
 * drains them.
 */
using Barrage.Desktop.Input;
using Barrage.Engine.Input;

namespace Barrage.Desktop.Tests;

/// <summary>The gamepad's buttons looked at several times between two frames, as the window does while it waits.</summary>
public class PadSamplesTests
{
    private static List<(PadButton, bool)> Frame(PadSamples samples)
    {
        var seen = new List<(PadButton, bool)>();
        samples.Drain((button, down) => seen.Add((button, down)));
        return seen;
    }

    [Fact]
    public void A_press_that_ends_before_the_frame_is_still_reported_and_in_order()
    {
        var samples = new PadSamples();
        // A first reading of "up" is no change, so it reports nothing.
        samples.Sample(PadButton.A, false);
        samples.Sample(PadButton.A, true);
        samples.Sample(PadButton.DpadDown, true);
        samples.Sample(PadButton.A, false);
        // The same reading twice gives one release, not two.
        samples.Sample(PadButton.A, false);

        Assert.Equal([(PadButton.A, true), (PadButton.DpadDown, true), (PadButton.A, false)], Frame(samples));
        // Draining empties the queue, so no change reaches two frames.
        Assert.Empty(Frame(samples));
    }

    [Fact]
    public void A_pad_that_goes_away_lets_go_of_what_it_held_once()
    {
        var samples = new PadSamples();
        samples.Sample(PadButton.RightTrigger, true);
        // This takes the press out first, leaving only what ReleaseAll adds.
        Frame(samples);

        samples.ReleaseAll();
        // The button is already up by now, so the second call adds nothing.
        samples.ReleaseAll();

        Assert.Equal([(PadButton.RightTrigger, false)], Frame(samples));
    }
}
