/*
 * Checks the tank pictures that ArtLibrary paints for each colour scheme: parts are not empty,
 * share the layout's scale and have the sizes the layout expects. The per-scheme test is fed with
 * scheme names, which PicturesOf looks up again.
 */
using Barrage.Game.Art;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class TankArtTests
{
    public static TheoryData<string> Schemes => [.. TankScheme.All.Select(s => s.Name)];

    /// <summary>
    /// Single throws when a name is missing or used twice, so scheme names have to be unique.
    /// </summary>
    private static TankPictures PicturesOf(string scheme) => ArtLibrary.Tank(TankScheme.All.Single(s => s.Name == scheme));

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Every_part_is_painted_at_the_tank_scale(string scheme)
    {
        var tank = PicturesOf(scheme);

        Assert.All(new[] { tank.Hull, tank.Treads, tank.Turret, tank.Barrel, tank.FlagPole, tank.Assembled }, part =>
        {
            Assert.Equal(TankLayout.PixelsPerUnit, part.PixelsPerUnit);
            Assert.True(OpaquePixels(part) > 0, $"{part.Name} is empty");
        });
        // This is an exact comparison, so the barrel's length has to come out as a whole number of
        // pixels.
        Assert.Equal(TankLayout.BarrelLength, tank.Barrel.Width / tank.Barrel.PixelsPerUnit);
        Assert.InRange(tank.Hull.Width / tank.Hull.PixelsPerUnit, 4f, 6f);
    }

    [Fact]
    public void The_barrel_is_solid_at_its_pivot_on_the_middle_of_its_left_end()
    {
        var barrel = ArtLibrary.Tank(TankScheme.RedSeat).Barrel;

        // Column 1 at half height sits just inside the left end, where the barrel must be solid,
        // while the corner pixel stays clear.
        Assert.Equal(255, Alpha(barrel, 1, barrel.Height / 2));
        Assert.Equal(0, Alpha(barrel, 0, 0));
    }

    /// <summary>
    /// A mean difference above 10 per byte is asked of hull and turret separately, so a change of
    /// one part alone is not enough.
    /// </summary>
    [Fact]
    public void The_two_seats_paint_different_tanks()
    {
        var red = ArtLibrary.Tank(TankScheme.RedSeat);
        var black = ArtLibrary.Tank(TankScheme.BlackSeat);

        Assert.True(Difference(red.Hull, black.Hull) > 10.0);
        Assert.True(Difference(red.Turret, black.Turret) > 10.0);
    }
}
