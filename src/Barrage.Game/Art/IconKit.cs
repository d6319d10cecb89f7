using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>The drawing pieces that the quick-chat icons share: a face, eyes, arc lines and outlined capsules.</summary>
internal static class IconKit
{
    public const int Size = 64;
    public const float OutlineWidth = 2.5f;
    public static readonly Vector2 FaceCenter = new(32f, 33f);
    public const float FaceRadius = 27f;
    public static readonly Color Ink = Color.FromHex("#2B2118");
    public static readonly Color Skin = Color.FromHex("#FFC98B");
    private static readonly float[] EyeColumns = [23f, 41f];

    public static (Picture, Painter) New(string name)
    {
        var picture = new Picture(name, Size, Size);
        return (picture, new Painter(picture));
    }

    public static void Face(Painter p, Color light, Color dark)
    {
        var face = Shapes.Circle(FaceCenter.X, FaceCenter.Y, FaceRadius);
        p.SoftShadow(face, Color.FromHex("#000000", 0.3f), 2f, new Vector2(0f, 2f));
        p.FillOutlined(face, RadialGradient.Between(FaceCenter - new Vector2(8f, 10f), FaceRadius * 1.5f, light, dark), OutlineWidth, ArtInk.Outline);
        p.Fill(Shapes.Ellipse(FaceCenter.X - 9f, FaceCenter.Y - 15f, 9f, 5f), Color.FromHex("#FFFFFF", 0.45f));
    }

    /// <summary>Two open eyes at the given height, each with a glint.</summary>
    public static void Eyes(Painter p, float y)
    {
        foreach (float x in EyeColumns)
        {
            p.Fill(Shapes.Ellipse(x, y, 3.2f, 4.6f), Ink);
            p.Fill(Shapes.Circle(x + 1f, y - 1.6f, 1.2f), Color.white);
        }
    }

    /// <summary>Two shut eyes as arcs: bulging up for laughter, sagging down for tears.</summary>
    public static void ClosedEyes(Painter p, float y, bool bulgingUp)
    {
        foreach (float x in EyeColumns)
        {
            if (bulgingUp) ArcLine(p, new(x, y), 5f, MathF.PI * 1.1f, MathF.PI * 1.9f, 3f, Ink);
            else ArcLine(p, new(x, y), 5f, MathF.PI * 0.1f, MathF.PI * 0.9f, 3f, Ink);
        }
    }

    /// <summary>A round-capped line along a circular arc; angles in radians, clockwise on screen from +x.</summary>
    public static void ArcLine(Painter p, Vector2 center, float radius, float from, float to, float width, Color color) =>
        p.StrokePolyline([.. Shapes.Arc(center, radius, radius, from, to)], width, color);

    /// <summary>
    /// Round-ended bars that read as one outlined shape (fingers of a hand): every outline is
    /// painted first and every fill over them, so no outline shows where two bars overlap.
    /// </summary>
    public static void OutlinedCapsules(Painter p, (Vector2 from, Vector2 to, float width)[] bars, Color fill)
    {
        foreach (var (from, to, width) in bars) p.StrokeLine(from, to, width + 2f * OutlineWidth, ArtInk.Outline);
        foreach (var (from, to, width) in bars) p.StrokeLine(from, to, width, fill);
    }
}
