/*
 * Checks the painted scenery: ground cut from a height function, water and sky. The ground tests
 * turn world units into pixel columns and rows and probe alpha there, 0 for air and 255 for soil.
 * Others cover refused arguments, profiles without a number and the size limit.
 */
using Barrage.Game.Art;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class MapArtTests
{
    [Fact]
    public void Ground_is_solid_below_its_profile_and_clear_above_it()
    {
        const float ppu = 10f, surface = 2f, bottom = -3f;

        var ground = MapArt.Ground(_ => surface, 0f, 20f, bottom, ppu);

        // The picture's upper edge in world units, worked back from its height; rows count down
        // from there.
        float top = bottom + ground.Height / ground.PixelsPerUnit;
        int Row(float worldY) => (int)((top - worldY) * ppu);
        Assert.Equal(200, ground.Width);
        Assert.Equal(0, Alpha(ground, 100, 0));
        // The probes sit 4 pixels above and 2 pixels below the surface, clear of a softened edge.
        Assert.Equal(0, Alpha(ground, 100, Row(surface + 0.4f)));
        Assert.Equal(255, Alpha(ground, 100, Row(surface - 0.2f)));
        Assert.Equal(255, Alpha(ground, 100, ground.Height - 1));
    }

    /// <summary>
    /// At half height, column 5 has the surface near 0.5 and is in the air, while column 95 has it
    /// near 9.5 and is in the soil.
    /// </summary>
    [Fact]
    public void Ground_follows_a_sloping_profile()
    {
        var ground = MapArt.Ground(x => x, 0f, 10f, 0f, 10f);

        Assert.Equal(0, Alpha(ground, 5, ground.Height / 2));
        Assert.Equal(255, Alpha(ground, 95, ground.Height / 2));
    }

    /// <summary>
    /// The cases are an empty, a reversed and a NaN range, then a zero, a NaN and a negative scale.
    /// ThrowsAny also accepts subclasses of ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 10f)]
    [InlineData(5f, 1f, 10f)]
    [InlineData(float.NaN, 1f, 10f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, 10f, float.NaN)]
    [InlineData(0f, 10f, -1f)]
    public void Ground_with_impossible_bounds_or_scale_is_refused_clearly(float xMin, float xMax, float ppu)
    {
        Assert.ThrowsAny<ArgumentException>(() => MapArt.Ground(_ => 0f, xMin, xMax, -1f, ppu));
    }

    [Fact]
    public void Ground_where_the_profile_gives_no_number_is_left_empty()
    {
        var ground = MapArt.Ground(x => x < 5f ? float.NaN : 1f, 0f, 10f, -2f, 10f);

        // Column 20 is world x 2, where the profile is NaN; column 80 is x 8, where it is 1.
        Assert.Equal(0, Alpha(ground, 20, ground.Height - 1));
        Assert.Equal(255, Alpha(ground, 80, ground.Height - 1));
    }

    /// <summary>
    /// 1000 units at 64 would need 64000 pixels. Within 8192 the scale drops to about 8.19 or less,
    /// yet the picture must still span 1000 units.
    /// </summary>
    [Fact]
    public void Ground_too_large_for_a_texture_gets_fewer_pixels_per_unit()
    {
        var ground = MapArt.Ground(_ => 10f, -500f, 500f, -20f, 64f);

        Assert.True(ground.Width <= 8192, $"{ground.Width} px wide");
        Assert.Equal(1000f, ground.Width / ground.PixelsPerUnit, 0.5f);
    }

    [Fact]
    public void Water_is_translucent_teal_with_waves_that_move_with_the_phase()
    {
        var calm = MapArt.Water(128, 48);
        var later = MapArt.Water(128, 48, 0.5f);

        var deep = Rgba(calm, 64, 30);
        Assert.InRange(deep.a, 170, 240);
        Assert.True(deep.b > deep.r && deep.g > deep.r, "water should be teal");
        Assert.True(Difference(calm, later) > 1.0);
    }

    /// <summary>
    /// Row 0 must match SkyTop exactly, so the gradient may not have started to blend there.
    /// </summary>
    [Fact]
    public void Sky_runs_from_deep_blue_at_the_top_to_pale_cyan_at_the_horizon()
    {
        var sky = MapArt.Sky(4, 200);

        Assert.Equal((MapArt.SkyTop.R8, MapArt.SkyTop.G8, MapArt.SkyTop.B8), (Rgba(sky, 0, 0).r, Rgba(sky, 0, 0).g, Rgba(sky, 0, 0).b));
        Assert.True(Rgba(sky, 0, 199).g > Rgba(sky, 0, 0).g + 80);
    }
}
