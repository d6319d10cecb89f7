/*
 * Paints four face icons in fixed pixel coordinates, centred on x = 32. Each method gets a picture
 * and its painter from New, lays down the face, adds eyes, mouth and extras on top, and returns
 * the picture. Later shapes cover earlier ones, so the face has to come first.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.IconKit;

namespace Barrage.Game.Art;

/// <summary>The quick-chat faces: smiling, laughing, angry and crying.</summary>
internal static class FaceIcons
{
    private static readonly Color Yellow = Color.FromHex("#FFE680");
    private static readonly Color Gold = Color.FromHex("#F5B21B");
    private static readonly Color Mouth = Color.FromHex("#7A1F2B");

    public static Picture Smile()
    {
        var (picture, p) = New("smile");
        Face(p, Yellow, Gold);
        Eyes(p, 27f);
        // Angles grow clockwise from the right because y points down, so this arc passes through
        // the bottom of its circle and curves up at the ends. Angry and Cry use angles around 1.5
        // pi, the top of the circle, for a frown.
        ArcLine(p, new(32f, 33f), 13f, MathF.PI * 0.18f, MathF.PI * 0.82f, 3f, Ink);
        p.Fill(Shapes.Ellipse(17f, 39f, 4f, 2.5f), Color.FromHex("#FF8A80", 0.6f));
        p.Fill(Shapes.Ellipse(47f, 39f, 4f, 2.5f), Color.FromHex("#FF8A80", 0.6f));
        return picture;
    }

    public static Picture Laugh()
    {
        var (picture, p) = New("laugh");
        Face(p, Yellow, Gold);
        ClosedEyes(p, 29f, bulgingUp: true);
        // The half ellipse closes along its flat top at y = 36 and reaches down to y = 50.
        var mouth = new VectorPath(Shapes.Arc(new(32f, 36f), 15f, 14f, 0f, MathF.PI));
        p.Fill(mouth, Mouth);
        // The tongue is centred on the mouth's lowest point and the teeth are as wide as its top,
        // so both need trimming to the mouth. The outline follows to cover the cut edges.
        p.PaintInside(mouth, layer =>
        {
            layer.Fill(Shapes.Ellipse(32f, 50f, 9f, 6f), Color.FromHex("#FF6F7D"));
            layer.Fill(Shapes.Rectangle(17f, 36f, 30f, 4f), Color.white);
        });
        p.Stroke(mouth, 2.5f, Ink);
        foreach (float side in new[] { -1f, 1f })
            p.Fill(Tear(new Vector2(32f + side * 24f, 34f)), Color.FromHex("#6EC6FF"));
        return picture;
    }

    public static Picture Angry()
    {
        var (picture, p) = New("angry");
        Face(p, Color.FromHex("#FF9A6B"), Color.FromHex("#D9382B"));
        Eyes(p, 30f);
        // The brows drop from y = 20 outside to 25 inside and mirror each other about x = 32.
        p.StrokeLine(new(15f, 20f), new(28f, 25f), 3.5f, Ink);
        p.StrokeLine(new(49f, 20f), new(36f, 25f), 3.5f, Ink);
        ArcLine(p, new(32f, 54f), 11f, MathF.PI * 1.22f, MathF.PI * 1.78f, 3f, Ink);
        var vein = Color.FromHex("#B0161B");
        p.StrokePolyline([new(44f, 10f), new(47f, 14f), new(51f, 12f)], 2f, vein);
        p.StrokePolyline([new(52f, 16f), new(49f, 18f), new(52f, 22f)], 2f, vein);
        return picture;
    }

    public static Picture Cry()
    {
        var (picture, p) = New("cry");
        Face(p, Yellow, Gold);
        ClosedEyes(p, 25f, bulgingUp: false);
        ArcLine(p, new(32f, 56f), 12f, MathF.PI * 1.25f, MathF.PI * 1.75f, 3f, Ink);
        var tears = Color.FromHex("#4FB3F6", 0.9f);
        // The streams overlap the ends of the mouth, so they are painted after it.
        p.Fill(Shapes.RoundedRectangle(19f, 30f, 6f, 22f, 3f), tears);
        p.Fill(Shapes.RoundedRectangle(39f, 30f, 6f, 22f, 3f), tears);
        // Tear puts its tip 6 px above the given point and its lowest point 5 px below, here y =
        // 34 to 45.
        p.Fill(Tear(new Vector2(52f, 40f)), tears);
        return picture;
    }

    /// <summary>A drop of water pointing up, about 8 px tall, centred near the given point.</summary>
    private static VectorPath Tear(Vector2 at) =>
        new(new[] { at + new Vector2(0f, -6f) }.Concat(Shapes.Arc(at + new Vector2(0f, 1.5f), 3.5f, 3.5f, -MathF.PI * 0.2f, MathF.PI * 1.2f)));
}
