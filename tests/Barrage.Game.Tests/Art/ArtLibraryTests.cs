/*
 * Checks the shared picture library: repeated requests give back the same object, and the pictures
 * in it can be seen. Caching is tested by reference with Assert.Same, while looks are tested on
 * RGBA bytes, partly through PictureMeasures.
 */
using Barrage.Engine.Graphics;
using Barrage.Game.Art;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class ArtLibraryTests
{
    [Fact]
    public void A_picture_is_painted_once_even_when_many_threads_ask_at_the_same_time()
    {
        var seen = new Picture[16];

        // Each iteration writes only its own slot, and Parallel.For returns after the last one, so
        // the array is full when it is compared.
        Parallel.For(0, seen.Length, i => seen[i] = ArtLibrary.Sky(3, 77));

        Assert.All(seen, picture => Assert.Same(seen[0], picture));
    }

    [Fact]
    public void Every_effect_and_control_picture_is_visible()
    {
        var pictures = new[]
        {
            ArtLibrary.MuzzleFlash, ArtLibrary.GroundBurst, ArtLibrary.TankBurst, ArtLibrary.Ring, ArtLibrary.SmokePuff, ArtLibrary.FlightDot,
            ArtLibrary.JoystickBase, ArtLibrary.JoystickKnob, ArtLibrary.MessageBadge, ArtLibrary.TitleLogo, ArtLibrary.Shark, ArtLibrary.Balloon,
        };

        // Every fourth byte, at offset 3, is alpha; a single pixel above 100 is enough to pass.
        Assert.All(pictures, p => Assert.True(p.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 100), $"{p.Name} is invisible"));
    }

    [Fact]
    public void The_flight_dot_is_white_inside_a_dark_outline()
    {
        var dot = ArtLibrary.FlightDot;

        var middle = Rgba(dot, dot.Width / 2, dot.Height / 2);
        var rim = Rgba(dot, dot.Width / 2, 1);
        Assert.Equal((255, 255, 255), (middle.r, middle.g, middle.b));
        Assert.True(rim.r < 100 && rim.a > 150, "the dot needs a dark outline to show on the sky");
    }

    /// <summary>
    /// The same size must return the same list, and the first two frames must differ by more than
    /// 0.5 per byte on average.
    /// </summary>
    [Fact]
    public void Water_frames_are_distinct_steps_of_the_same_water()
    {
        var frames = ArtLibrary.WaterFrames(128, 40);

        Assert.Equal(ArtLibrary.WaterFrameCount, frames.Count);
        Assert.Same(frames, ArtLibrary.WaterFrames(128, 40));
        Assert.True(Difference(frames[0], frames[1]) > 0.5);
    }
}
