/*
 * Draws small symbols as layered vector shapes, one method per symbol. Each method gets a fresh
 * picture and its painter from New, paints from back to front and returns the picture. Later
 * shapes cover earlier ones, so the order of the calls is part of the drawing. Coordinates are
 * laid out around x = 32 with y running down.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Engine.Graphics.Painting.Shapes;
using static Barrage.Game.Art.IconKit;

namespace Barrage.Game.Art;

/// <summary>The quick-chat symbols: thumbs up, heart, boom, trophy, star and a waving hand.</summary>
internal static class SymbolIcons
{
    private static readonly Color GoldDark = Color.FromHex("#D98E04");

    public static Picture ThumbsUp()
    {
        var (picture, p) = New("thumbs up");
        p.FillOutlined(RoundedRectangle(6f, 30f, 12f, 28f, 3f), Color.FromHex("#2F80ED"), OutlineWidth, ArtInk.Outline);
        OutlinedCapsules(p,
        [
            (new(30f, 30f), new(27f, 8f), 10f),
            (new(22f, 34f), new(46f, 34f), 10f),
            (new(22f, 42f), new(48f, 42f), 9f),
            (new(22f, 49f), new(46f, 49f), 8.5f),
            (new(22f, 55f), new(42f, 55f), 8f),
        ], Skin);
        // Filled without an outline and after the fingers, so it covers their left ends from x =
        // 20 to 34 and joins them into one palm.
        p.Fill(RoundedRectangle(20f, 30f, 14f, 28f, 4f), Skin);
        var crease = Color.FromHex("#C9884A");
        // Each crease lies midway between two neighbouring finger rows: rows at 34 and 42 give 38,
        // 42 and 49 give 45.5, 49 and 55 give 52.
        foreach (float y in new[] { 38f, 45.5f, 52f }) p.StrokeLine(new(36f, y), new(45f, y), 1.2f, crease);
        return picture;
    }

    public static Picture Heart()
    {
        var (picture, p) = New("heart");
        // Each curve starts where the previous one ends: bottom tip, left side, notch, right side,
        // tip. The halves mirror about x = 32 (14 pairs with 50, 2 with 62), so move points in
        // pairs.
        var heart = new VectorPath(
            CubicBezier(new(32f, 58f), new(14f, 46f), new(2f, 32f), new(8f, 18f))
            .Concat(CubicBezier(new(8f, 18f), new(14f, 6f), new(28f, 6f), new(32f, 17f)))
            .Concat(CubicBezier(new(32f, 17f), new(36f, 6f), new(50f, 6f), new(56f, 18f)))
            .Concat(CubicBezier(new(56f, 18f), new(62f, 32f), new(50f, 46f), new(32f, 58f))));
        p.SoftShadow(heart, Color.FromHex("#000000", 0.3f), 2f, new Vector2(0f, 2f));
        p.FillOutlined(heart, RadialGradient.Between(new(24f, 20f), 40f, Color.FromHex("#FF7A93"), Color.FromHex("#E0234E")), OutlineWidth, ArtInk.Outline);
        p.Fill(Ellipse(19f, 20f, 6f, 4f), Color.FromHex("#FFFFFF", 0.6f));
        return picture;
    }

    public static Picture Boom()
    {
        var (picture, p) = New("boom");
        p.FillOutlined(Star(32f, 32f, 30f, 17f, 11), Color.FromHex("#FF5A2A"), OutlineWidth, ArtInk.Outline);
        // Eleven points are about 0.57 radians apart, so the 0.3 turn sets these points roughly
        // over the outer star's notches.
        p.Fill(Star(32f, 33f, 20f, 12f, 11, 0.3f), Color.FromHex("#FFB020"));
        p.Fill(Circle(32f, 33f, 9f), Color.FromHex("#FFF3B0"));
        return picture;
    }

    public static Picture Trophy()
    {
        var (picture, p) = New("trophy");
        var gold = LinearGradient.Horizontal(14f, 50f, Color.FromHex("#FFE27A"), GoldDark);
        // The handles are full ellipses centred at x = 15 and 49; the cup, painted later, hides
        // their inner parts.
        foreach (float side in new[] { -1f, 1f })
            p.Stroke(new VectorPath(Arc(new(32f + side * 17f, 20f), 7f, 8f, 0f, MathF.Tau)), 4f, GoldDark);
        var cup = new VectorPath(new Vector2[] { new(14f, 8f), new(50f, 8f) }.Concat(CubicBezier(new(50f, 8f), new(50f, 30f), new(42f, 38f), new(32f, 38f)))
            .Concat(CubicBezier(new(32f, 38f), new(22f, 38f), new(14f, 30f), new(14f, 8f))));
        p.FillOutlined(cup, gold, OutlineWidth, ArtInk.Outline);
        // Spans y = 37 to 47, overlapping the cup's bottom at 38 and the base's top at 46 so that
        // no gap shows.
        p.FillOutlined(Rectangle(28f, 37f, 8f, 10f), gold, OutlineWidth, ArtInk.Outline);
        p.FillOutlined(RoundedRectangle(18f, 46f, 28f, 10f, 3f), Color.FromHex("#8B5A2B"), OutlineWidth, ArtInk.Outline);
        p.Fill(Star(32f, 21f, 8f, RegularStarInnerRadius(8f)), Color.FromHex("#FFF6C7"));
        p.Fill(RoundedRectangle(18f, 11f, 4f, 16f, 2f), Color.FromHex("#FFFFFF", 0.5f));
        return picture;
    }

    public static Picture GoldStar()
    {
        var (picture, p) = New("star");
        var star = Star(32f, 34f, 29f, 14f);
        p.SoftShadow(star, Color.FromHex("#000000", 0.3f), 2f, new Vector2(0f, 2f));
        p.FillOutlined(star, RadialGradient.Between(new(28f, 26f), 32f, Color.FromHex("#FFF1A1"), GoldDark), OutlineWidth, ArtInk.Outline);
        p.Fill(Star(32f, 34f, 14f, 7f), Color.FromHex("#FFFFFF", 0.25f));
        return picture;
    }

    public static Picture Wave()
    {
        var (picture, p) = New("wave");
        var motion = Color.FromHex("#2F80ED");
        // Negative angles lie above the horizontal because y runs down, so both arcs sit to the
        // upper right of the hand.
        ArcLine(p, new(40f, 30f), 22f, -MathF.PI * 0.42f, -MathF.PI * 0.1f, 2.5f, motion);
        ArcLine(p, new(40f, 30f), 17f, -MathF.PI * 0.4f, -MathF.PI * 0.14f, 2.5f, motion);
        OutlinedCapsules(p,
        [
            (new(20f, 34f), new(10f, 22f), 8f),
            (new(25f, 28f), new(20f, 8f), 8f),
            (new(31f, 27f), new(30f, 5f), 8f),
            (new(36f, 29f), new(39f, 9f), 7.5f),
            (new(40f, 33f), new(46f, 17f), 7f),
            (new(30f, 40f), new(30f, 48f), 22f),
            (new(28f, 50f), new(31f, 58f), 12f),
        ], Skin);
        return picture;
    }
}
