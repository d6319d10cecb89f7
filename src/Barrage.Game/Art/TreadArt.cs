/*
 * Paints the treads as one picture: a rubber band, its links, a lighter inner panel and six
 * wheels, with the band's outline last. Both rounded shapes use half their height as corner
 * radius, which makes their ends semicircles. Wheel draws each wheel from its radius alone, so
 * both sizes share the same proportions.
 */
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>The tread band with its road wheels, seen from the side.</summary>
internal static class TreadArt
{
    public const int Width = 156;
    public const int Height = 40;

    public static Picture Paint(TankScheme scheme)
    {
        var picture = new Picture($"treads {scheme.Name}", Width, Height, TankLayout.PixelsPerUnit);
        var p = new Painter(picture);
        var band = Shapes.RoundedRectangle(1f, 1f, Width - 2f, Height - 2f, (Height - 2f) / 2f);
        p.Fill(band, ArtInk.Rubber);
        // Fourteen links, from x = 16 to 133, stay on the band's straight part. The lower row is
        // shifted by 4 px, one link's width.
        for (float x = 16f; x < Width - 14f; x += 9f)
        {
            p.Fill(Shapes.Rectangle(x, 2f, 4f, 3f), Color.FromHex("#454A52"));
            p.Fill(Shapes.Rectangle(x + 4f, Height - 5f, 4f, 3f), Color.FromHex("#454A52"));
        }
        p.Fill(Shapes.RoundedRectangle(6f, 6f, Width - 12f, Height - 12f, (Height - 12f) / 2f), Color.FromHex("#3A3E45"));
        Wheel(p, 19f, Height / 2f, 13f, scheme);
        Wheel(p, Width - 19f, Height / 2f, 13f, scheme);
        // The four small wheels, at x = 44 to 112.1, fit between the end wheels with gaps of about
        // 2 px.
        for (int i = 0; i < 4; i++) Wheel(p, 44f + i * 22.7f, Height / 2f + 2f, 10f, scheme);
        p.Stroke(band, ArtInk.OutlineWidth, ArtInk.Outline);
        return picture;
    }

    private static void Wheel(Painter p, float cx, float cy, float r, TankScheme scheme)
    {
        var rim = Shapes.Circle(cx, cy, r);
        p.Fill(rim, RadialGradient.Between(new(cx - r * 0.3f, cy - r * 0.3f), r * 1.3f, Color.FromHex("#B4BAC2"), ArtInk.SteelDark));
        p.Stroke(rim, 1.5f, ArtInk.Outline);
        p.Fill(Shapes.Circle(cx, cy, r * 0.45f), scheme.Accent);
        p.Stroke(Shapes.Circle(cx, cy, r * 0.45f), 1f, ArtInk.Outline);
        p.Fill(Shapes.Circle(cx, cy, r * 0.15f), ArtInk.Outline);
    }
}
