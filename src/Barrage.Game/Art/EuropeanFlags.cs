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
        float u = c.H / 30f;
        var center = c.Center;
        c.Field(Hex("#012169"));
        foreach (var corner in Corners(c))
        {
            var far = center + (corner - center) * 1.3f;
            c.Bar(center, far, 6f * u, white);
        }
        foreach (var corner in Corners(c))
        {
            var far = center + (corner - center) * 1.3f;
            var along = Vector2.Normalize(corner - center);
            var side = new Vector2(-along.Y, along.X);
            bool hoistSide = corner.X < center.X;
            if (side.Y > 0f != hoistSide) side = -side;
            c.Bar(center + side * u, far + side * u, 2f * u, red);
        }
        c.Rect(0f, center.Y - 5f * u, c.W, 10f * u, white);
        c.Rect(center.X - 5f * u, 0f, 10f * u, c.H, white);
        c.Rect(0f, center.Y - 3f * u, c.W, 6f * u, red);
        c.Rect(center.X - 3f * u, 0f, 6f * u, c.H, red);
    }

    public static void France(FlagCanvas c) => c.VerticalStripes(Hex("#0055A4"), Hex("#FFFFFF"), Hex("#EF4135"));

    public static void Germany(FlagCanvas c) => c.HorizontalStripes(Hex("#000000"), Hex("#DD0000"), Hex("#FFCE00"));

    public static void Italy(FlagCanvas c) => c.VerticalStripes(Hex("#009246"), Hex("#FFFFFF"), Hex("#CE2B37"));

    /// <summary>Red and gold bands with a small crowned shield near the hoist.</summary>
    public static void Spain(FlagCanvas c)
    {
        var red = Hex("#AA151B");
        var gold = Hex("#F1BF00");
        c.HorizontalBands([1f, 2f, 1f], [red, gold, red]);
        float x = c.W * 0.3f, y = c.H / 2f;
        var shield = new VectorPath(Shapes.Arc(new(x, y + 2f), 5.5f, 6f, 0f, MathF.PI))
            .Add([new(x - 5.5f, y + 2f), new(x - 5.5f, y - 6f), new(x + 5.5f, y - 6f), new(x + 5.5f, y + 2f)]);
        c.Fill(shield, Hex("#C8102E"));
        c.Rect(x - 5.5f, y - 6f, 5.5f, 6f, Hex("#AD1519"));
        c.Rect(x, y - 6f, 5.5f, 6f, Hex("#E8E8E8"));
        c.Painter.Stroke(shield, 0.8f, Hex("#8A5A00"));
        c.Fill(Shapes.RoundedRectangle(x - 5f, y - 10f, 10f, 3.5f, 1.2f), Hex("#C89B00"));
        c.Rect(x - 9f, y - 5f, 2f, 12f, Hex("#D8D8D8"));
        c.Rect(x + 7f, y - 5f, 2f, 12f, Hex("#D8D8D8"));
    }

    public static void Russia(FlagCanvas c) => c.HorizontalStripes(Hex("#FFFFFF"), Hex("#0039A6"), Hex("#D52B1E"));

    public static void Ukraine(FlagCanvas c) => c.HorizontalStripes(Hex("#0057B7"), Hex("#FFD700"));

    public static void Poland(FlagCanvas c) => c.HorizontalStripes(Hex("#FFFFFF"), Hex("#DC143C"));

    public static void Netherlands(FlagCanvas c) => c.HorizontalStripes(Hex("#AE1C28"), Hex("#FFFFFF"), Hex("#21468B"));

    public static void Belgium(FlagCanvas c) => c.VerticalStripes(Hex("#000000"), Hex("#FDDA24"), Hex("#EF3340"));

    public static void Ireland(FlagCanvas c) => c.VerticalStripes(Hex("#169B62"), Hex("#FFFFFF"), Hex("#FF883E"));

    public static void Sweden(FlagCanvas c) => c.NordicCross(Hex("#006AA7"), Hex("#FECC00"));

    public static void Norway(FlagCanvas c) => c.NordicCross(Hex("#BA0C2F"), Hex("#FFFFFF"), Hex("#00205B"));

    public static void Finland(FlagCanvas c) => c.NordicCross(Hex("#FFFFFF"), Hex("#002F6C"));

    public static void Denmark(FlagCanvas c) => c.NordicCross(Hex("#C8102E"), Hex("#FFFFFF"));

    public static void Switzerland(FlagCanvas c)
    {
        var white = Hex("#FFFFFF");
        c.Field(Hex("#DA291C"));
        float arm = c.H * 0.19f, span = c.H * 0.62f;
        c.Rect(c.W / 2f - arm / 2f, c.H / 2f - span / 2f, arm, span, white);
        c.Rect(c.W / 2f - span / 2f, c.H / 2f - arm / 2f, span, arm, white);
    }

    public static void Greece(FlagCanvas c)
    {
        var blue = Hex("#0D5EAF");
        var white = Hex("#FFFFFF");
        c.HorizontalStripes([.. Enumerable.Range(0, 9).Select(i => i % 2 == 0 ? blue : white)]);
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
        c.Circle(h * 0.5f + h * 0.0625f, cy, h * 0.2f, red);
        c.Star(h * 0.5f + h * 0.36f, cy, h * 0.125f, white, -MathF.PI / 2f);
    }

    private static Vector2[] Corners(FlagCanvas c) => [new(0f, 0f), new(c.W, 0f), new(c.W, c.H), new(0f, c.H)];
}
