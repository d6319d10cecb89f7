/*
 * Paints the hull and the turret as separate pictures at TankLayout's scale, with the body colours
 * taken from a TankScheme. Each public method makes its own Picture and Painter, lays shapes from
 * back to front and strokes the main outline last, over the edges of the fills. TankArt places
 * both pictures by their centres, so moving a shape inside its picture also moves it on the tank.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>The tank's body: the hull over the treads and the domed turret, both facing right.</summary>
internal static class HullArt
{
    public const int HullWidth = 160;
    public const int HullHeight = 40;
    public const int TurretWidth = 76;
    public const int TurretHeight = 40;

    public static Picture Hull(TankScheme scheme)
    {
        var picture = new Picture($"hull {scheme.Name}", HullWidth, HullHeight, TankLayout.PixelsPerUnit);
        var p = new Painter(picture);
        // With TankLayout's centres, the top edge here (y = 3) lands 0.34375 units above the
        // tank's centre, exactly where the turret's dome ends (y = 36).
        var shape = new VectorPath([new(18f, 3f), new(136f, 3f), new(157f, 19f), new(150f, 31f), new(8f, 31f), new(2f, 16f)]);
        p.SoftShadow(shape, Color.FromHex("#000000", 0.35f), 2f, new Vector2(0f, 3f));
        p.Fill(shape, LinearGradient.Vertical(3f, 31f, scheme.Light, scheme.Shade));
        p.Fill(new VectorPath([new(18f, 3f), new(136f, 3f), new(143f, 8f), new(11f, 8f)]), ArtInk.Highlight);
        p.Fill(Shapes.Rectangle(6f, 23f, 147f, 8f), scheme.Shade);
        for (float x = 14f; x < 150f; x += 16f) p.Fill(Shapes.Circle(x, 27f, 1.6f), scheme.Light);
        // The emblem's ring has a radius of 8, so it spans y = 7 to 23 and just touches the dark
        // strip.
        Emblem(p, new Vector2(62f, 15f), 6.5f, scheme);
        p.Stroke(shape, ArtInk.OutlineWidth, ArtInk.Outline);
        return picture;
    }

    public static Picture Turret(TankScheme scheme)
    {
        var picture = new Picture($"turret {scheme.Name}", TurretWidth, TurretHeight, TankLayout.PixelsPerUnit);
        var p = new Painter(picture);
        var center = new Vector2(TurretWidth / 2f, 36f);
        // Y runs down, so angles from π to 2π pass over the top: from (3, 36) through (38, 4) to
        // (73, 36).
        var dome = new VectorPath(Shapes.Arc(center, 35f, 32f, MathF.PI, MathF.Tau));
        p.Fill(dome, LinearGradient.Vertical(4f, 36f, scheme.Light, scheme.Body));
        p.Fill(Shapes.Ellipse(center.X - 10f, 16f, 14f, 7f), ArtInk.Highlight);
        p.Fill(Shapes.RoundedRectangle(center.X - 14f, 0.5f, 20f, 6f, 3f), scheme.Shade);
        p.Stroke(Shapes.RoundedRectangle(center.X - 14f, 0.5f, 20f, 6f, 3f), 1.2f, ArtInk.Outline);
        p.Fill(Shapes.Rectangle(1f, 30f, TurretWidth - 2f, 6f), scheme.Shade);
        p.Stroke(dome, ArtInk.OutlineWidth, ArtInk.Outline);
        return picture;
    }

    /// <summary>A star in a ring on the hull's side, in the scheme's accent colour.</summary>
    private static void Emblem(Painter p, Vector2 at, float radius, TankScheme scheme)
    {
        p.Fill(Shapes.Circle(at.X, at.Y, radius + 1.5f), scheme.Shade);
        p.Fill(Shapes.Star(at.X, at.Y, radius, Shapes.RegularStarInnerRadius(radius) * 1.15f), scheme.Accent);
    }
}
