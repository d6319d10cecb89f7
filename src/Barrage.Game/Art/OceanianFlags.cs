/*
 * Paints each flag onto the canvas it is handed, back to front: the blue field, the canton through
 * EuropeanFlags.UnitedKingdom, then the stars. Star places and sizes are fractions of the canvas
 * width and height, so they scale with it.
 */
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.FlagCanvas;

namespace Barrage.Game.Art;

/// <summary>Flags of Australia and New Zealand: the Union Flag in the canton and the Southern Cross.</summary>
internal static class OceanianFlags
{
    public static void Australia(FlagCanvas c)
    {
        var white = Hex("#FFFFFF");
        c.Field(Hex("#012169"));
        c.Canton(EuropeanFlags.UnitedKingdom);
        SevenPointStar(c, c.W * 0.25f, c.H * 0.75f, c.H * 0.15f, white);
        foreach (var (x, y) in new[] { (0.75f, 0.84f), (0.61f, 0.45f), (0.75f, 0.17f), (0.87f, 0.39f) })
            SevenPointStar(c, c.W * x, c.H * y, c.H * 0.065f, white);
        c.Star(c.W * 0.8f, c.H * 0.56f, c.H * 0.04f, white);
    }

    public static void NewZealand(FlagCanvas c)
    {
        c.Field(Hex("#012169"));
        c.Canton(EuropeanFlags.UnitedKingdom);
        foreach (var (x, y, size) in new[] { (0.75f, 0.8f, 0.085f), (0.63f, 0.43f, 0.075f), (0.75f, 0.2f, 0.075f), (0.86f, 0.37f, 0.065f) })
        {
            // The white star goes first and is larger by 0.025 of the height, so it remains as a
            // rim around the red one: at a height of 100, sizes 11 and 8.5.
            c.Star(c.W * x, c.H * y, c.H * (size + 0.025f), Hex("#FFFFFF"));
            c.Star(c.W * x, c.H * y + 0.3f, c.H * size, Hex("#C8102E"));
        }
    }

    private static void SevenPointStar(FlagCanvas c, float cx, float cy, float radius, Color color) =>
        c.Fill(Shapes.Star(cx, cy, radius, radius * 0.45f, 7), color);
}
