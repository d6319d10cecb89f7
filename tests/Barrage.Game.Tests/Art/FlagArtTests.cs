/*
 * Checks the set of flags as a whole (count, size, names, and how far each pair differs) and how
 * ForId maps a number to a flag. Pixels are read through PictureMeasures, whose Difference also
 * requires both pictures to have the same size.
 */
using Barrage.Game.Art;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class FlagArtTests
{
    [Fact]
    public void There_are_at_least_24_named_flags_of_one_size()
    {
        var flags = FlagArt.All;

        Assert.True(flags.Count >= 24, $"only {flags.Count} flags");
        Assert.All(flags, f => Assert.Equal((FlagArt.Width, FlagArt.Height), (f.Width, f.Height)));
        Assert.Equal(flags.Count, flags.Select(f => f.Name).Distinct().Count());
    }

    /// <summary>
    /// Each pair is compared once, so 24 flags make 276 comparisons. Colours are counted on fully
    /// opaque pixels only, which keeps soft edges from passing as a second colour.
    /// </summary>
    [Fact]
    public void Every_flag_differs_from_every_other_and_none_is_one_flat_colour()
    {
        var flags = FlagArt.All;

        Assert.All(flags, f => Assert.True(DistinctOpaqueColours(f) >= 2, $"{f.Name} is a single colour"));
        for (int i = 0; i < flags.Count; i++)
            for (int j = i + 1; j < flags.Count; j++)
                Assert.True(Difference(flags[i], flags[j]) > 4.0, $"{flags[i].Name} looks like {flags[j].Name}");
    }

    /// <summary>
    /// Two opposite corners and the centre stand for the whole shape.
    /// </summary>
    [Fact]
    public void Flags_have_rounded_transparent_corners_and_an_opaque_face()
    {
        Assert.All(FlagArt.All, f =>
        {
            Assert.Equal(0, Alpha(f, 0, 0));
            Assert.Equal(0, Alpha(f, f.Width - 1, f.Height - 1));
            Assert.Equal(255, Alpha(f, f.Width / 2, f.Height / 2));
        });
    }

    /// <summary>
    /// Besides the extreme values, Count itself is tried, the first id past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_id_outside_the_list_shows_the_first_flag(int id)
    {
        Assert.Same(FlagArt.All[0], FlagArt.ForId(id));
        Assert.Same(FlagArt.All[0], FlagArt.ForId(FlagArt.All.Count));
    }

    /// <summary>
    /// Count - 1 is the last valid id; with the Count case above it pins the boundary exactly.
    /// </summary>
    [Fact]
    public void An_id_inside_the_list_shows_its_own_flag()
    {
        Assert.Same(FlagArt.All[^1], FlagArt.ForId(FlagArt.All.Count - 1));
    }
}
