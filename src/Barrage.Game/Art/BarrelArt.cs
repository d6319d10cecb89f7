/*
 * Draws two pictures, a cannon barrel in a scheme's colours and a flag pole. The barrel's shapes
 * are written in a 92x16 px frame and pass through a transform, so Barrel can paint them unmoved
 * into a new picture while another caller can place them on its own painter.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>The cannon barrel (pointing along +x from its pivot at the left end) and the flag pole.</summary>
internal static class BarrelArt
{
    public const int BarrelWidth = 92;
    public const int BarrelHeight = 16;
    public const int PoleWidth = 6;
    public const int PoleHeight = 80;

    public static Picture Barrel(TankScheme scheme)
    {
        var picture = new Picture($"barrel {scheme.Name}", BarrelWidth, BarrelHeight, TankLayout.PixelsPerUnit);
        PaintBarrel(new Painter(picture), Matrix3x2.Identity, scheme);
        return picture;
    }

    /// <summary>Paints the barrel in its own pixel frame (pivot at (0, 8)) moved by the transform.</summary>
    public static void PaintBarrel(Painter p, Matrix3x2 transform, TankScheme scheme)
    {
        // Tube, muzzle and collar share the centre line y = 8, the pivot's height. The muzzle ends
        // at x = 91, which leaves room for half of its 1.5 px outline.
        var tube = Shapes.Rectangle(0f, 3f, 80f, 10f).Transformed(transform);
        var muzzle = Shapes.RoundedRectangle(76f, 0.8f, 15f, 14.4f, 3f).Transformed(transform);
        var collar = Shapes.RoundedRectangle(22f, 1.5f, 7f, 13f, 2f).Transformed(transform);
        // The gradient's ends move with the shapes, so the shading turns with the barrel.
        var top = Vector2.Transform(new Vector2(0f, 3f), transform);
        var bottom = Vector2.Transform(new Vector2(0f, 13f), transform);
        p.Fill(tube, new LinearGradient(top, bottom, new GradientStops((0f, scheme.Light), (0.45f, scheme.Body), (1f, scheme.Shade))));
        p.Stroke(tube, ArtInk.OutlineWidth, ArtInk.Outline);
        // Painted after the tube so that the muzzle, starting at x = 76, hides the tube's end at
        // 80.
        foreach (var ring in new[] { collar, muzzle })
        {
            p.Fill(ring, scheme.Shade);
            p.Stroke(ring, 1.5f, ArtInk.Outline);
        }
        p.Fill(Shapes.Rectangle(2f, 4.5f, 74f, 2.5f).Transformed(transform), ArtInk.Highlight);
    }

    public static Picture FlagPole()
    {
        var picture = new Picture("flag pole", PoleWidth, PoleHeight, TankLayout.PixelsPerUnit);
        var p = new Painter(picture);
        var pole = Shapes.Rectangle(1.5f, 5f, 3f, PoleHeight - 5f);
        p.Fill(pole, LinearGradient.Horizontal(1.5f, 4.5f, Color.FromHex("#D9DDE3"), ArtInk.SteelDark));
        p.Fill(Shapes.Circle(PoleWidth / 2f, 3.5f, 2.8f), Color.FromHex("#FFB020"));
        p.Stroke(Shapes.Circle(PoleWidth / 2f, 3.5f, 2.8f), 0.8f, ArtInk.Outline);
        return picture;
    }
}
