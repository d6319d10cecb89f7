/*
 * Paints flags of Asian countries onto a FlagCanvas that the caller passes in, with no state kept
 * between calls. The flag methods lay down a field, stripes or weighted bands and then add emblems
 * on top, so the order of calls decides what stays visible. Crescents depend on this: a disc in
 * the background colour is painted over a lighter one. Coordinates start at the top left with y
 * growing downward, so a negative y offset moves up. Trigram and Tower build the repeated parts of
 * the South Korean and Cambodian flags.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.FlagCanvas;

namespace Barrage.Game.Art;

/// <summary>Flags of Asian countries, simplified where a detail would vanish at flag-on-a-tank size.</summary>
internal static class AsianFlags
{
    public static void Vietnam(FlagCanvas c)
    {
        c.Field(Hex("#DA251D"));
        // An upright five-pointed star reaches less far below its centre than above it, so the
        // one-unit shift down brings it nearer the visual middle.
        c.Star(c.W / 2f, c.H / 2f + 1f, c.H * 0.31f, Hex("#FFFF00"));
    }

    public static void China(FlagCanvas c)
    {
        // Positions are counted in twentieths of the height: the big star is centred at (5, 5)
        // with size 3, and the small ones turn toward that centre.
        float u = c.H / 20f;
        var gold = Hex("#FFDE00");
        var big = new Vector2(5f * u, 5f * u);
        c.Field(Hex("#EE1C25"));
        c.Star(big.X, big.Y, 3f * u, gold);
        foreach (var (x, y) in new[] { (10f, 2f), (12f, 4f), (12f, 7f), (10f, 9f) })
            c.StarFacing(x * u, y * u, u * 1.05f, big, gold);
    }

    public static void Japan(FlagCanvas c)
    {
        c.Field(Hex("#FFFFFF"));
        c.Circle(c.W / 2f, c.H / 2f, c.H * 0.3f, Hex("#BC002D"));
    }

    /// <summary>The taegeuk as two half-discs with swapped small circles, tilted along the diagonal, and the four trigrams.</summary>
    public static void SouthKorea(FlagCanvas c)
    {
        var red = Hex("#CD2E3A");
        var blue = Hex("#0047A0");
        var black = Hex("#111111");
        var center = c.Center;
        var diagonal = Vector2.Normalize(new Vector2(c.W, c.H));
        // The diagonal has unit length, so multiplying it by a distance gives an offset of that
        // length. The tilt is its angle, about 34 degrees on a 3:2 flag.
        float tilt = MathF.Atan2(diagonal.Y, diagonal.X), r = c.H * 0.25f;
        c.Field(Hex("#FFFFFF"));
        c.Circle(center.X, center.Y, r, blue);
        // The red half covers the upper side of the blue disc, split along the diagonal. The two
        // half-radius circles then push each colour across that straight line and turn it into an
        // S, so they must come after it.
        c.Fill(new VectorPath(Shapes.Arc(center, r, r, tilt + MathF.PI, tilt + MathF.Tau)), red);
        var redSide = center - diagonal * r / 2f;
        var blueSide = center + diagonal * r / 2f;
        c.Circle(redSide.X, redSide.Y, r / 2f, red);
        c.Circle(blueSide.X, blueSide.Y, r / 2f, blue);

        float distance = r * 1.75f;
        // Directions point from the centre to a corner, and the flags tell which bars are broken,
        // from the innermost bar outward: all solid at top left, all broken at bottom right.
        var corners = new (Vector2 direction, bool[] broken)[]
        {
            (new(-diagonal.X, -diagonal.Y), [false, false, false]),
            (new(diagonal.X, diagonal.Y), [true, true, true]),
            (new(diagonal.X, -diagonal.Y), [true, false, true]),
            (new(-diagonal.X, diagonal.Y), [false, true, false]),
        };
        foreach (var (direction, broken) in corners) Trigram(c, center + direction * distance, direction, broken, black);
    }

    public static void Laos(FlagCanvas c)
    {
        c.HorizontalBands([1f, 2f, 1f], [Hex("#CE1126"), Hex("#002868"), Hex("#CE1126")]);
        c.Circle(c.W / 2f, c.H / 2f, c.H * 0.2f, Hex("#FFFFFF"));
    }

    /// <summary>Angkor Wat as a white silhouette: a stepped base and five towers.</summary>
    public static void Cambodia(FlagCanvas c)
    {
        var white = Hex("#FFFFFF");
        var outline = Hex("#1A1A1A");
        c.HorizontalBands([1f, 2f, 1f], [Hex("#032EA1"), Hex("#E00025"), Hex("#032EA1")]);
        float cx = c.W / 2f, baseY = c.H * 0.69f;
        var temple = new VectorPath()
            .Add(Shapes.Rectangle(cx - 24f, baseY - 4f, 48f, 4f))
            .Add(Shapes.Rectangle(cx - 20f, baseY - 9f, 40f, 5f));
        // The towers stand on the upper step, whose top is 4 + 5 = 9 units above baseY, so a
        // change to the step heights must be repeated here.
        foreach (var (dx, height, half) in new[] { (-16f, 13f, 3.2f), (-8f, 16f, 3.6f), (0f, 22f, 4.5f), (8f, 16f, 3.6f), (16f, 13f, 3.2f) })
            temple.Add(Tower(cx + dx, baseY - 9f, height, half));
        // Stroking before filling lets the white cover the inner half of the outline and the lines
        // where the parts meet, leaving one dark edge around the whole temple.
        c.Painter.Stroke(temple, 1.4f, outline);
        c.Fill(temple, white);
        // The dark openings use the same 8-unit spacing as the towers, so one falls under the
        // middle of each.
        for (int i = -2; i <= 2; i++) c.Rect(cx + i * 8f - 0.6f, baseY - 8f, 1.2f, 4f, outline);
    }

    public static void Thailand(FlagCanvas c) =>
        c.HorizontalBands([1f, 1f, 2f, 1f, 1f], [Hex("#A51931"), Hex("#F4F5F8"), Hex("#2D2A4A"), Hex("#F4F5F8"), Hex("#A51931")]);

    public static void Indonesia(FlagCanvas c) => c.HorizontalStripes(Hex("#CE1126"), Hex("#FFFFFF"));

    public static void Philippines(FlagCanvas c)
    {
        var gold = Hex("#FCD116");
        c.HorizontalStripes(Hex("#0038A8"), Hex("#CE1126"));
        // 0.866 is about √3 / 2, the height of an equilateral triangle with side 1, so the white
        // triangle's three sides all equal the flag's height.
        float tip = c.H * 0.866f;
        c.Polygon(Hex("#FFFFFF"), new(0f, 0f), new(tip, c.H / 2f), new(0f, c.H));
        var sun = new Vector2(tip * 0.36f, c.H / 2f);
        c.Fill(Shapes.Star(sun.X, sun.Y, c.H * 0.17f, c.H * 0.07f, 8), gold);
        c.Circle(sun.X, sun.Y, c.H * 0.085f, gold);
        c.StarFacing(c.H * 0.09f, c.H * 0.1f, c.H * 0.06f, sun, gold);
        c.StarFacing(c.H * 0.09f, c.H * 0.9f, c.H * 0.06f, sun, gold);
        c.StarFacing(tip - c.H * 0.13f, c.H / 2f, c.H * 0.06f, sun, gold);
    }

    public static void Malaysia(FlagCanvas c)
    {
        var stripes = Enumerable.Range(0, 14).Select(i => i % 2 == 0 ? Hex("#CC0001") : Hex("#FFFFFF")).ToArray();
        c.HorizontalStripes(stripes);
        // Eight of the 14 stripes, so the canton's lower edge meets a stripe edge.
        float cantonHeight = c.H * 8f / 14f, cantonWidth = c.W / 2f;
        var yellow = Hex("#FFCC00");
        var blue = Hex("#010066");
        c.Rect(0f, 0f, cantonWidth, cantonHeight, blue);
        var moon = new Vector2(cantonWidth * 0.36f, cantonHeight / 2f);
        float moonRadius = cantonHeight * 0.36f;
        c.Circle(moon.X, moon.Y, moonRadius, yellow);
        // Cuts the moon into a crescent open to the right: the blue disc reaches 0.28 + 0.82 = 1.1
        // radii that way, past the yellow edge, and leaves 0.46 of a radius on the left. It must
        // match the canton's colour.
        c.Circle(moon.X + moonRadius * 0.28f, moon.Y, moonRadius * 0.82f, blue);
        c.Fill(Shapes.Star(cantonWidth * 0.7f, moon.Y, cantonHeight * 0.26f, cantonHeight * 0.11f, 14), yellow);
    }

    public static void Singapore(FlagCanvas c)
    {
        var red = Hex("#EF3340");
        var white = Hex("#FFFFFF");
        c.HorizontalStripes(red, white);
        float moonRadius = c.H * 0.17f;
        var moon = new Vector2(c.W * 0.2f, c.H * 0.25f);
        c.Circle(moon.X, moon.Y, moonRadius, white);
        // The cut-out is red like the upper stripe and ends at about 0.4 of the height, above the
        // white half. The stars overlap it, so they have to be painted later.
        c.Circle(moon.X + moonRadius * 0.35f, moon.Y, moonRadius * 0.88f, red);
        var ring = new Vector2(moon.X + moonRadius * 0.95f, moon.Y);
        for (int i = 0; i < 5; i++)
        {
            // Starts at the top, since -90 degrees points up here, and goes round in steps of 72
            // degrees.
            float angle = -MathF.PI / 2f + i * MathF.Tau / 5f;
            c.Star(ring.X + MathF.Cos(angle) * c.H * 0.085f, ring.Y + MathF.Sin(angle) * c.H * 0.085f, c.H * 0.04f, white);
        }
    }

    public static void India(FlagCanvas c)
    {
        var navy = Hex("#000080");
        c.HorizontalStripes(Hex("#FF9933"), Hex("#FFFFFF"), Hex("#138808"));
        var center = c.Center;
        // The wheel's radius is 42% of the white stripe's height, so it fills 84% of the stripe
        // and stays clear of its edges.
        float r = c.H / 3f * 0.42f;
        c.Fill(Shapes.Ring(center.X, center.Y, r, r - 1.3f), navy);
        for (int i = 0; i < 24; i++)
        {
            float angle = i * MathF.Tau / 24f;
            // Spokes end 0.6 inside the rim's outer edge, within its 1.3 thickness, so no gap
            // shows between them.
            c.Bar(center, center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r - 0.6f), 0.6f, navy);
        }
        c.Circle(center.X, center.Y, 1.6f, navy);
    }

    /// <summary>One trigram: three bars across the given direction, some broken in the middle.</summary>
    private static void Trigram(FlagCanvas c, Vector2 center, Vector2 direction, bool[] broken, Color color)
    {
        // The direction turned by 90 degrees; bars lie along it and are stacked along the
        // direction, which must have unit length for the sizes to hold.
        var across = new Vector2(-direction.Y, direction.X);
        float length = c.H * 0.2f, thickness = c.H * 0.045f, spacing = thickness * 1.7f, gap = thickness;
        for (int i = 0; i < broken.Length; i++)
        {
            // i - 1 gives -1, 0 and 1, which centres the stack only for three bars.
            var mid = center + direction * (i - 1) * spacing;
            var a = mid - across * length / 2f;
            var b = mid + across * length / 2f;
            if (!broken[i]) { c.Bar(a, b, thickness, color); continue; }
            c.Bar(a, mid - across * gap / 2f, thickness, color);
            c.Bar(mid + across * gap / 2f, b, thickness, color);
        }
    }

    /// <summary>
    /// Outlines a tower from its bottom left over the top to its bottom right: full width up to 45%
    /// of the height, half of that at 80%, then a point.
    /// </summary>
    private static Vector2[] Tower(float cx, float baseY, float height, float half) =>
    [
        new(cx - half, baseY), new(cx - half, baseY - height * 0.45f), new(cx - half * 0.5f, baseY - height * 0.8f),
        new(cx, baseY - height), new(cx + half * 0.5f, baseY - height * 0.8f), new(cx + half, baseY - height * 0.45f), new(cx + half, baseY),
    ];
}
