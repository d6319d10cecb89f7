/*
 * Paints flags of the Americas onto a FlagCanvas that the caller passes in. The methods are
 * independent of one another and work back to front: the field or stripes come first, then the
 * emblem, with later shapes covering earlier ones. Coordinates start at the top left with y
 * growing downward, and the main proportions are fractions of the canvas width and height. Small
 * details in Mexico and Brazil use fixed canvas units instead, so those do not grow with the
 * canvas.
 */
using System.Numerics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.FlagCanvas;

namespace Barrage.Game.Art;

/// <summary>Flags of the Americas, simplified where a detail would vanish at small size.</summary>
internal static class AmericanFlags
{
    /// <summary>Half of the maple leaf (the right side, tip to stem), centred at the origin, about 4000 units tall.</summary>
    private static readonly Vector2[] MapleLeafRightHalf =
    [
        new(0f, -2000f), new(332f, -1348f), new(423f, -1321f), new(750f, -1510f), new(546f, -458f), new(657f, -401f),
        new(1080f, -855f), new(1185f, -608f), new(1258f, -570f), new(1800f, -685f), new(1614f, -113f), new(1648f, -34f),
        new(1860f, 65f), new(919f, 827f), new(899f, 900f), new(1015f, 1220f), new(156f, 1069f), new(45f, 1167f), new(90f, 2030f),
    ];

    public static void UnitedStates(FlagCanvas c)
    {
        var red = Hex("#B22234");
        var white = Hex("#FFFFFF");
        // Even indices are red, so the 13 stripes begin and end red, and the canton's 7/13 of the
        // height ends exactly on a stripe edge.
        c.HorizontalStripes([.. Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? red : white)]);
        float cantonWidth = c.W * 0.4f, cantonHeight = c.H * 7f / 13f;
        c.Rect(0f, 0f, cantonWidth, cantonHeight, Hex("#3C3B6E"));
        float dx = cantonWidth / 12f, dy = cantonHeight / 10f;
        // Stars sit on a staggered grid: even rows use columns 0, 2 to 10 (six stars) and odd rows
        // 1, 3 to 9 (five), so 5 × 6 + 4 × 5 = 50. The + 1 keeps them one grid step off the
        // canton's edges.
        for (int row = 0; row < 9; row++)
            for (int col = row % 2; col < 11; col += 2)
                c.Star((col + 1) * dx, (row + 1) * dy, dy * 0.78f, white);
    }

    public static void Canada(FlagCanvas c)
    {
        var red = Hex("#FF0000");
        // White is listed twice so that the middle is as wide as both red bars together.
        c.VerticalStripes(red, Hex("#FFFFFF"), Hex("#FFFFFF"), red);
        // The leaf's points run from y -2000 to 2030, which is 4030 units, so this makes it 68% of
        // the flag's height. The middle of that span is 15, hence the p.Y - 15 below.
        float scale = c.H * 0.68f / 4030f;
        // The mirrored half is reversed so the outline runs tip to stem on the right and back up
        // to the tip on the left; unreversed, it would cross itself.
        var leaf = MapleLeafRightHalf.Concat(MapleLeafRightHalf.Reverse().Select(p => new Vector2(-p.X, p.Y)));
        c.Fill(new VectorPath(leaf.Select(p => c.Center + new Vector2(p.X, p.Y - 15f) * scale)), red);
    }

    /// <summary>Green, white and red with the eagle on its cactus over a green wreath, in a few shapes.</summary>
    public static void Mexico(FlagCanvas c)
    {
        var brown = Hex("#7A4B1E");
        var green = Hex("#2E7D32");
        c.VerticalStripes(Hex("#006847"), Hex("#FFFFFF"), Hex("#CE1126"));
        var center = c.Center;
        var arc = Shapes.Arc(center, c.H * 0.17f, c.H * 0.15f, MathF.PI * 0.1f, MathF.PI * 0.9f).ToArray();
        c.Painter.StrokePolyline(arc, 2.2f, green);
        c.Fill(Shapes.Ellipse(center.X, center.Y + 6.5f, 6.5f, 2f), Hex("#4CAF50"));
        var wing = new VectorPath([center + new Vector2(-1f, -1f), center + new Vector2(-9f, -9f), center + new Vector2(-7f, -1f), center + new Vector2(-4f, 3f)]);
        c.Fill(wing, Hex("#5C3A17"));
        // The second wing is the first mirrored about the centre line and narrowed to 0.8, so x -9
        // lands at +7.2. Body and head are painted afterwards and cover where the wings meet.
        c.Fill(wing.Transformed(System.Numerics.Matrix3x2.CreateScale(-0.8f, 1f, center)), Hex("#5C3A17"));
        c.Fill(Shapes.Ellipse(center.X, center.Y + 1f, 3.6f, 5.2f), brown);
        c.Circle(center.X + 2.2f, center.Y - 4.6f, 2.3f, brown);
        c.Polygon(Hex("#F2A900"), center + new Vector2(4f, -5.4f), center + new Vector2(6.4f, -4.2f), center + new Vector2(4f, -3.6f));
        c.Painter.StrokePolyline([center + new Vector2(5f, -3.5f), center + new Vector2(7f, -1f), center + new Vector2(5f, 1f), center + new Vector2(7f, 3f)], 0.9f, green);
    }

    public static void Brazil(FlagCanvas c)
    {
        var blue = Hex("#002776");
        var white = Hex("#FFFFFF");
        c.Field(Hex("#009C3B"));
        float mx = c.W * 0.085f, my = c.H * 0.085f;
        c.Polygon(Hex("#FFDF00"), new(mx, c.H / 2f), new(c.W / 2f, my), new(c.W - mx, c.H / 2f), new(c.W / 2f, c.H - my));
        var center = c.Center;
        float r = c.H * 0.25f;
        var globe = Shapes.Circle(center.X, center.Y, r);
        c.Fill(globe, blue);
        // The band is a slice of a large ring centred well below the globe. At its highest point
        // it spans 0.12r above to 0.06r below the globe's centre, and it falls away to the right.
        // PaintInside cuts off the rest of the ring, which is far wider than the globe.
        var bandCenter = center + new Vector2(-r * 0.4f, r * 2.2f);
        c.Painter.PaintInside(globe, p => p.Fill(Shapes.Ring(bandCenter.X, bandCenter.Y, r * 2.32f, r * 2.14f), white));
        foreach (var (x, y) in new[] { (-0.35f, 0.35f), (0.1f, 0.55f), (0.45f, 0.3f), (-0.05f, 0.25f), (0.3f, 0.65f), (-0.5f, 0.1f) })
            c.Star(center.X + x * r, center.Y + y * r, 1.2f, white);
    }

    public static void Argentina(FlagCanvas c)
    {
        c.HorizontalStripes(Hex("#74ACDF"), Hex("#FFFFFF"), Hex("#74ACDF"));
        var center = c.Center;
        c.Fill(Shapes.Star(center.X, center.Y, c.H * 0.13f, c.H * 0.08f, 16), Hex("#F6B40E"));
        // The disc is smaller than the star's inner radius (0.07 against 0.08 of the height) and
        // has the same colour, so only the stroke below sets it apart from the rays.
        c.Circle(center.X, center.Y, c.H * 0.07f, Hex("#F6B40E"));
        c.Painter.Stroke(Shapes.Circle(center.X, center.Y, c.H * 0.07f), 0.7f, Hex("#85340A"));
    }
}
