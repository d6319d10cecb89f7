using System.Numerics;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// Turns a line of points into the outline of a thick line with round caps and joins: a band per
/// segment and a disc per point, all running the same way round so that one non-zero fill unites
/// them and a translucent stroke is blended once, not once per overlap.
/// </summary>
public static class Stroker
{
    public static VectorPath Polyline(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        var path = new VectorPath();
        if (points.Count == 0 || width <= 0f) return path;
        float half = width / 2f;
        int n = points.Count;
        bool loop = closed && n > 2;
        for (int i = 0; i < n; i++)
        {
            bool end = !loop && (i == 0 || i == n - 1);
            if (end || NeedsJoint(points[(i + n - 1) % n], points[i], points[(i + 1) % n], half))
                path.Add(Shapes.Circle(points[i].X, points[i].Y, half));
        }
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++) path.Add(Band(points[i], points[(i + 1) % n], half));
        return path;
    }

    /// <summary>The outline of every contour of <paramref name="shape"/>, centred on its edges.</summary>
    public static VectorPath Outline(VectorPath shape, float width)
    {
        var path = new VectorPath();
        foreach (var contour in shape.Contours) path.Add(Polyline(contour, width, closed: true));
        return path;
    }

    /// <summary>A straight bar from a to b with flat ends.</summary>
    public static VectorPath Segment(Vector2 a, Vector2 b, float width) => new(Band(a, b, width / 2f));

    private static Vector2[] Band(Vector2 a, Vector2 b, float half)
    {
        var along = b - a;
        float length = along.Length();
        if (length < 1e-6f) return [];
        var side = new Vector2(-along.Y, along.X) / length * half;
        var band = new[] { a + side, b + side, b - side, a - side };
        return SignedArea(band) < 0f ? band.Reverse().ToArray() : band;
    }

    /// <summary>
    /// Whether a joint needs a round disc: where a line turns by a small angle the notch between
    /// two bands is narrower than a fraction of a pixel, and smooth curves are made of such turns.
    /// </summary>
    private static bool NeedsJoint(Vector2 before, Vector2 at, Vector2 after, float half)
    {
        var a = at - before;
        var b = after - at;
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-9f) return true;
        float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f));
        return half * turn > 0.25f;
    }

    private static float SignedArea(Vector2[] contour)
    {
        float sum = 0f;
        for (int i = 0; i < contour.Length; i++)
        {
            var p = contour[i];
            var q = contour[(i + 1) % contour.Length];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum / 2f;
    }
}
