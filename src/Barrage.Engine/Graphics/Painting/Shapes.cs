using System.Numerics;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// Paths of the common shapes, in pixel coordinates (y down). Every contour runs the same way
/// round (clockwise on screen), so shapes added to one path unite under the non-zero rule.
/// </summary>
public static class Shapes
{
    /// <summary>How far a flattened curve may stray from the true one, in pixels.</summary>
    private const float CurveTolerance = 0.05f;

    public static VectorPath Rectangle(float x, float y, float width, float height) =>
        new([new(x, y), new(x + width, y), new(x + width, y + height), new(x, y + height)]);

    public static VectorPath RoundedRectangle(float x, float y, float width, float height, float radius)
    {
        if (!(width > 0f && height > 0f)) return new VectorPath();
        float r = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        if (!(r > 0f)) return Rectangle(x, y, width, height);
        var points = new List<Vector2>();
        points.AddRange(Arc(new(x + width - r, y + r), r, r, -MathF.PI / 2f, 0f));
        points.AddRange(Arc(new(x + width - r, y + height - r), r, r, 0f, MathF.PI / 2f));
        points.AddRange(Arc(new(x + r, y + height - r), r, r, MathF.PI / 2f, MathF.PI));
        points.AddRange(Arc(new(x + r, y + r), r, r, MathF.PI, MathF.PI * 1.5f));
        return new VectorPath(points);
    }

    public static VectorPath Circle(float cx, float cy, float radius) => Ellipse(cx, cy, radius, radius);

    public static VectorPath Ellipse(float cx, float cy, float rx, float ry) =>
        new(Arc(new(cx, cy), rx, ry, 0f, MathF.Tau, closed: true));

    /// <summary>A ring (annulus) between two radii: the inner circle runs backwards and cuts the hole.</summary>
    public static VectorPath Ring(float cx, float cy, float outerRadius, float innerRadius) =>
        Circle(cx, cy, outerRadius).Add(Circle(cx, cy, innerRadius).Reversed());

    /// <summary>A star of <paramref name="points"/> tips with the first tip straight up, turned by <paramref name="rotation"/> radians.</summary>
    public static VectorPath Star(float cx, float cy, float outerRadius, float innerRadius, int points = 5, float rotation = 0f)
    {
        int tips = Math.Max(points, 2);
        var contour = new Vector2[tips * 2];
        for (int i = 0; i < contour.Length; i++)
        {
            float angle = -MathF.PI / 2f + rotation + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            contour[i] = new(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return new VectorPath(contour);
    }

    /// <summary>The inner radius that makes a regular five-pointed star (tips joined by straight lines).</summary>
    public static float RegularStarInnerRadius(float outerRadius) => outerRadius * 0.381966f;

    /// <summary>Points on an elliptic arc from angle <paramref name="from"/> to <paramref name="to"/> (radians, clockwise on screen).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 center, float rx, float ry, float from, float to, bool closed = false)
    {
        int steps = ArcSteps(MathF.Max(rx, ry), to - from);
        int last = closed ? steps - 1 : steps;
        for (int i = 0; i <= last; i++)
        {
            float angle = from + (to - from) * i / steps;
            yield return new(center.X + rx * MathF.Cos(angle), center.Y + ry * MathF.Sin(angle));
        }
    }

    /// <summary>Points on a cubic Bézier curve from <paramref name="start"/> to <paramref name="end"/>, both ends included.</summary>
    public static IEnumerable<Vector2> CubicBezier(Vector2 start, Vector2 control1, Vector2 control2, Vector2 end, int steps = 16)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            yield return u * u * u * start + 3f * u * u * t * control1 + 3f * u * t * t * control2 + t * t * t * end;
        }
    }

    private static int ArcSteps(float radius, float sweep)
    {
        if (radius <= CurveTolerance) return 4;
        float step = 2f * MathF.Acos(1f - CurveTolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / step), 4, 512);
    }
}
