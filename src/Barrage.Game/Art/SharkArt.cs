/*
 * Builds a small side-view picture from closed Bézier outlines in pixel coordinates, with y
 * growing downwards. Paint makes a new picture on each call; ArtLibrary.Shark keeps the first
 * result and hands it out again. Layers go on from back to front, so the order of the calls
 * decides what hides what.
 */
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Engine.Graphics.Painting.Shapes;

namespace Barrage.Game.Art;

/// <summary>A friendly cartoon shark seen from the side, facing right, for the water.</summary>
public static class SharkArt
{
    public const int Width = 128;
    public const int Height = 64;

    /// <summary>1.6 by 0.8 units at scale 1; the shark swims at scale 3.</summary>
    public const float PixelsPerUnit = 80f;

    private static readonly Color Skin = Color.FromHex("#6F8FA6");
    private static readonly Color SkinDark = Color.FromHex("#4F6B80");
    private static readonly Color Belly = Color.FromHex("#E8F1F5");

    public static Picture Paint()
    {
        var picture = new Picture("shark", Width, Height, PixelsPerUnit);
        var p = new Painter(picture);
        // Each curve starts at the point where the one before it ends; move both together or the
        // outline gets a kink. The nose is at (125, 33), the tail end at x = 22.
        var body = new VectorPath(
            CubicBezier(new(22f, 29f), new(50f, 15f), new(100f, 13f), new(125f, 33f))
            .Concat(CubicBezier(new(125f, 33f), new(120f, 44f), new(92f, 49f), new(62f, 47f)))
            .Concat(CubicBezier(new(62f, 47f), new(42f, 45f), new(30f, 41f), new(22f, 36f))));
        // The root reaches x = 26, 4 px past the body's left end, so the body painted later covers
        // the joint.
        var tail = new VectorPath(
            CubicBezier(new(26f, 31f), new(18f, 24f), new(10f, 14f), new(3f, 8f))
            .Concat(CubicBezier(new(3f, 8f), new(8f, 22f), new(8f, 30f), new(11f, 33f)))
            .Concat(CubicBezier(new(11f, 33f), new(8f, 40f), new(6f, 48f), new(5f, 56f)))
            .Concat(CubicBezier(new(5f, 56f), new(14f, 48f), new(20f, 42f), new(26f, 36f))));
        var dorsal = new VectorPath(CubicBezier(new(56f, 20f), new(62f, 12f), new(66f, 5f), new(70f, 1.5f))
            .Concat(CubicBezier(new(70f, 1.5f), new(72f, 8f), new(76f, 14f), new(84f, 17f))));
        var pectoral = new VectorPath(CubicBezier(new(72f, 43f), new(70f, 50f), new(66f, 56f), new(60f, 61f))
            .Concat(CubicBezier(new(60f, 61f), new(72f, 57f), new(80f, 52f), new(86f, 45f))));

        foreach (var fin in new[] { tail, dorsal })
        {
            p.Fill(fin, SkinDark);
            p.Stroke(fin, ArtInk.OutlineWidth, ArtInk.Outline);
        }
        p.Fill(body, LinearGradient.Vertical(14f, 48f, Skin, SkinDark));
        // The ellipse's top is at y = 52 - 13 = 39 and its lower part hangs below the body, so
        // clipping leaves only a pale underside.
        p.PaintInside(body, layer => layer.Fill(Ellipse(82f, 52f, 52f, 13f), Belly));
        // Stroked after the belly, which would otherwise paint over the inner half of the line.
        p.Stroke(body, ArtInk.OutlineWidth, ArtInk.Outline);
        p.Fill(pectoral, SkinDark);
        p.Stroke(pectoral, 1.6f, ArtInk.Outline);
        foreach (float x in new[] { 86f, 90f, 94f })
            p.StrokePolyline([.. CubicBezier(new(x, 27f), new(x - 2f, 31f), new(x - 2f, 35f), new(x, 39f), 6)], 1.2f, SkinDark);

        p.Fill(Circle(107f, 28f, 3.4f), Color.white);
        // Sits 1 px ahead of the white's centre, so the eye looks forward.
        p.Fill(Circle(108f, 28f, 2.2f), ArtInk.Outline);
        p.Fill(Circle(108.7f, 27.2f, 0.8f), Color.white);
        var mouth = CubicBezier(new(122f, 38f), new(116f, 42f), new(108f, 42f), new(101f, 39f), 10).ToArray();
        foreach (float x in new[] { 104f, 108f, 112f, 116f })
            p.Fill(new VectorPath([new(x - 1.6f, 40.6f), new(x, 43.2f), new(x + 1.6f, 40.6f)]), Color.white);
        // Comes after the teeth to cover their flat tops at y = 40.6, leaving the tips hanging
        // below the lip.
        p.StrokePolyline(mouth, 1.4f, ArtInk.Outline);
        return picture;
    }
}
