/*
 * Paints national flags onto a FlagCanvas, which supplies the size, the painter and the stripe,
 * cross and star helpers. Plain flags are a single helper call, while the others lay a background
 * and then cover it with smaller shapes, so the order of calls decides what stays visible. Most
 * measures are fractions of the canvas width or height, but the emblems of Spain and Portugal also
 * use fixed pixel offsets and do not fully scale with the canvas. The methods keep no state
 * between calls.
 */
using System.Numerics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.FlagCanvas;

namespace Barrage.Game.Art;

/// <summary>Flags of European countries (Turkey included), simplified where a detail would vanish at small size.</summary>
internal static class EuropeanFlags
{
    /// <summary>The Union Flag with its red saltire set off-centre, pinwheel fashion, as on the real flag.</summary>
    public static void UnitedKingdom(FlagCanvas c)
    {
        var white = Hex("#FFFFFF");
        var red = Hex("#C8102E");
        // One thirtieth of the height, the unit for the widths below: about 2.13 px on a 64 px
        // high flag.
        float u = c.H / 30f;
        var center = c.Center;
        c.Field(Hex("#012169"));
        foreach (var corner in Corners(c))
        {
            // Running 1.3 times the way to the corner puts the bar's end outside the picture, so
            // the corner itself is covered.
            var far = center + (corner - center) * 1.3f;
            c.Bar(center, far, 6f * u, white);
        }
        // A second loop, because a white diagonal painted after a red one would cover part of it
        // near the centre.
        foreach (var corner in Corners(c))
        {
            var far = center + (corner - center) * 1.3f;
            var along = Vector2.Normalize(corner - center);
            var side = new Vector2(-along.Y, along.X);
            bool hoistSide = corner.X < center.X;
            // Flips the normal so that it points down on the hoist half and up on the fly half (y
            // grows downwards). For the top-left corner of a 96x64 flag the normal starts as
            // (0.55, -0.83) and becomes (-0.55, 0.83).
            if (side.Y > 0f != hoistSide) side = -side;
            // The red bar is 2u wide and shifted by u, so one edge lies on the diagonal. Of the
            // white bar's 3u on either side, 1u stays white beside the red and 3u on the other
            // side.
            c.Bar(center + side * u, far + side * u, 2f * u, red);
        }
        // The upright cross goes last to hide the place where the diagonals meet. White is 10u
        // wide and red 6u, which leaves a 2u white border on both sides.
        c.Rect(0f, center.Y - 5f * u, c.W, 10f * u, white);
        c.Rect(center.X - 5f * u, 0f, 10f * u, c.H, white);
        c.Rect(0f, center.Y - 3f * u, c.W, 6f * u, red);
        c.Rect(center.X - 3f * u, 0f, 6f * u, c.H, red);
    }

    public static void France(FlagCanvas c) => c.VerticalStripes(Hex("#0055A4"), Hex("#FFFFFF"), Hex("#EF4135"));

    public static void Germany(FlagCanvas c) => c.HorizontalStripes(Hex("#000000"), Hex("#DD0000"), Hex("#FFCE00"));

    public static void Italy(FlagCanvas c) => c.VerticalStripes(Hex("#009246"), Hex("#FFFFFF"), Hex("#CE2B37"));

    /// <summary>Red and gold bands with a small crowned, quartered shield between two pillars near the hoist.</summary>
    public static void Spain(FlagCanvas c)
    {
        var red = Hex("#AA151B");
        var gold = Hex("#F1BF00");
        var crown = Hex("#C8900A");
        var silver = Hex("#E6E6E6");
        // Weights 1, 2, 1 on a 64 px high flag give bands of 16, 32 and 16 px.
        c.HorizontalBands([1f, 2f, 1f], [red, gold, red]);
        float x = c.W * 0.3f, y = c.H / 2f, half = 5.5f;
        // The two top corners are followed by the lower half of an ellipse, run from right to
        // left. The path therefore goes round the shield once, from y - 6 down to y + 7.5.
        var shield = new VectorPath(new Vector2[] { new(x - half, y - 6f), new(x + half, y - 6f) }.Concat(Shapes.Arc(new(x, y + 1.5f), half, 6f, 0f, MathF.PI)));
        // The quarters are plain rectangles that reach past the rounded foot, and PaintInside
        // trims them to the shield. The stroke afterwards covers the trimmed edge.
        c.Painter.PaintInside(shield, layer =>
        {
            layer.Fill(Shapes.Rectangle(x - half, y - 6f, half, 7f), Hex("#C8102E"));
            layer.Fill(Shapes.Rectangle(x, y - 6f, half, 7f), silver);
            layer.Fill(Shapes.Rectangle(x - half, y + 1f, half, 7f), gold);
            layer.Fill(Shapes.Rectangle(x, y + 1f, half, 7f), Hex("#C8102E"));
            for (int i = 0; i < 3; i++) layer.Fill(Shapes.Rectangle(x - half + 0.8f + i * 1.8f, y + 1f, 0.9f, 7f), Hex("#C8102E"));
        });
        c.Painter.Stroke(shield, 0.8f, Hex("#6B4A00"));
        c.Fill(new VectorPath([new(x - 5f, y - 7f), new(x - 5.5f, y - 11f), new(x - 2.5f, y - 9f), new(x, y - 12f), new(x + 2.5f, y - 9f), new(x + 5.5f, y - 11f), new(x + 5f, y - 7f)]), crown);
        foreach (float side in new[] { -1f, 1f })
        {
            float px = x + side * 9f;
            c.Rect(px - 1.2f, y - 5f, 2.4f, 11f, silver);
            c.Rect(px - 2f, y - 6.5f, 4f, 1.8f, crown);
            c.Rect(px - 2f, y + 5.5f, 4f, 1.8f, crown);
        }
    }

    public static void Russia(FlagCanvas c) => c.HorizontalStripes(Hex("#FFFFFF"), Hex("#0039A6"), Hex("#D52B1E"));

    public static void Ukraine(FlagCanvas c) => c.HorizontalStripes(Hex("#0057B7"), Hex("#FFD700"));

    public static void Poland(FlagCanvas c) => c.HorizontalStripes(Hex("#FFFFFF"), Hex("#DC143C"));

    public static void Netherlands(FlagCanvas c) => c.HorizontalStripes(Hex("#AE1C28"), Hex("#FFFFFF"), Hex("#21468B"));

    public static void Belgium(FlagCanvas c) => c.VerticalStripes(Hex("#000000"), Hex("#FDDA24"), Hex("#EF3340"));

    public static void Ireland(FlagCanvas c) => c.VerticalStripes(Hex("#169B62"), Hex("#FFFFFF"), Hex("#FF883E"));

    public static void Sweden(FlagCanvas c) => c.NordicCross(Hex("#006AA7"), Hex("#FECC00"));

    /// <summary>
    /// The third colour makes NordicCross add an inner cross half as wide as the first.
    /// </summary>
    public static void Norway(FlagCanvas c) => c.NordicCross(Hex("#BA0C2F"), Hex("#FFFFFF"), Hex("#00205B"));

    public static void Finland(FlagCanvas c) => c.NordicCross(Hex("#FFFFFF"), Hex("#002F6C"));

    public static void Denmark(FlagCanvas c) => c.NordicCross(Hex("#C8102E"), Hex("#FFFFFF"));

    public static void Switzerland(FlagCanvas c)
    {
        var white = Hex("#FFFFFF");
        c.Field(Hex("#DA291C"));
        // Both measures come from the height, so the arms are equally long whatever the flag's
        // width.
        float arm = c.H * 0.19f, span = c.H * 0.62f;
        c.Rect(c.W / 2f - arm / 2f, c.H / 2f - span / 2f, arm, span, white);
        c.Rect(c.W / 2f - span / 2f, c.H / 2f - arm / 2f, span, arm, white);
    }

    public static void Greece(FlagCanvas c)
    {
        var blue = Hex("#0D5EAF");
        var white = Hex("#FFFFFF");
        // Nine stripes starting with blue at index 0 give five blue and four white.
        c.HorizontalStripes([.. Enumerable.Range(0, 9).Select(i => i % 2 == 0 ? blue : white)]);
        // The canton is five stripes high, so its lower edge meets a stripe border. The white
        // cross is one stripe thick and has two stripes of blue on either side.
        float canton = c.H * 5f / 9f, stripe = c.H / 9f;
        c.Rect(0f, 0f, canton, canton, blue);
        c.Rect(canton / 2f - stripe / 2f, 0f, stripe, canton, white);
        c.Rect(0f, canton / 2f - stripe / 2f, canton, stripe, white);
    }

    public static void Turkey(FlagCanvas c)
    {
        var red = Hex("#E30A17");
        var white = Hex("#FFFFFF");
        c.Field(red);
        float h = c.H, cy = h / 2f;
        c.Circle(h * 0.5f, cy, h * 0.25f, white);
        // A red disc over the white one leaves the crescent. At height 64 white spans x = 16 to 48
        // and red 23.2 to 48.8, so the crescent is open on the right.
        c.Circle(h * 0.5f + h * 0.0625f, cy, h * 0.2f, red);
        // A quarter turn back points the tip at the crescent. The tip reaches x = 47, inside the
        // red disc, so the star must be painted after it.
        c.Star(h * 0.5f + h * 0.36f, cy, h * 0.125f, white, -MathF.PI / 2f);
    }

    /// <summary>Green and red with the armillary sphere and the shield on the line between them.</summary>
    public static void Portugal(FlagCanvas c)
    {
        var gold = Hex("#FFE000");
        c.Rect(0f, 0f, c.W * 0.4f, c.H, Hex("#006600"));
        c.Rect(c.W * 0.4f, 0f, c.W * 0.6f, c.H, Hex("#FF0000"));
        float x = c.W * 0.4f, y = c.H / 2f, r = c.H * 0.2f;
        c.Painter.Stroke(Shapes.Circle(x, y, r), 2.4f, gold);
        c.Painter.Stroke(Shapes.Ellipse(x, y, r, r * 0.35f), 1.2f, gold);
        var shield = new VectorPath(new Vector2[] { new(x - 6f, y - 7f), new(x + 6f, y - 7f) }.Concat(Shapes.Arc(new(x, y + 1f), 6f, 6.5f, 0f, MathF.PI)));
        c.Fill(shield, Hex("#FF0000"));
        // Shrinking the same shield about (x, y) leaves the red one showing as a border. The five
        // dots fit inside the white part.
        c.Fill(shield.Transformed(System.Numerics.Matrix3x2.CreateScale(0.62f, 0.62f, new Vector2(x, y))), Hex("#FFFFFF"));
        foreach (var (dx, dy) in new[] { (0f, -2.2f), (0f, 0.4f), (0f, 3f), (-2.4f, 0.4f), (2.4f, 0.4f) }) c.Circle(x + dx, y + dy, 0.9f, Hex("#003399"));
    }

    public static void Austria(FlagCanvas c) => c.HorizontalStripes(Hex("#ED2939"), Hex("#FFFFFF"), Hex("#ED2939"));

    public static void Czechia(FlagCanvas c)
    {
        c.HorizontalStripes(Hex("#FFFFFF"), Hex("#D7141A"));
        // Painted over the stripes, with its tip at the flag's centre.
        c.Polygon(Hex("#11457E"), new(0f, 0f), new(c.W / 2f, c.H / 2f), new(0f, c.H));
    }

    public static void Hungary(FlagCanvas c) => c.HorizontalStripes(Hex("#CD2A3E"), Hex("#FFFFFF"), Hex("#436F4D"));

    private static Vector2[] Corners(FlagCanvas c) => [new(0f, 0f), new(c.W, 0f), new(c.W, c.H), new(0f, c.H)];
}
