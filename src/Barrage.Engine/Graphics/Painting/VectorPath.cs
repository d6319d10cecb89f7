using System.Numerics;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// A shape to fill: one or more closed contours of points in pixel coordinates (y down). How
/// overlapping contours combine is the fill rule's choice at paint time.
/// </summary>
public sealed class VectorPath
{
    private readonly List<Vector2[]> contours = [];

    public VectorPath() { }

    public VectorPath(IEnumerable<Vector2> points) => Add(points);

    public IReadOnlyList<Vector2[]> Contours => contours;

    /// <summary>Adds a closed contour; fewer than three points add nothing since they enclose nothing.</summary>
    public VectorPath Add(IEnumerable<Vector2> points)
    {
        var contour = points.ToArray();
        if (contour.Length >= 3) contours.Add(contour);
        return this;
    }

    public VectorPath Add(VectorPath other)
    {
        contours.AddRange(other.contours);
        return this;
    }

    public VectorPath Transformed(Matrix3x2 matrix)
    {
        var result = new VectorPath();
        foreach (var contour in contours) result.contours.Add(Array.ConvertAll(contour, p => Vector2.Transform(p, matrix)));
        return result;
    }

    public VectorPath Translated(float dx, float dy) => Transformed(Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>The same contours run backwards, so that under the non-zero rule they cut holes into a shape.</summary>
    public VectorPath Reversed()
    {
        var result = new VectorPath();
        foreach (var contour in contours) result.contours.Add(contour.Reverse().ToArray());
        return result;
    }

    /// <summary>The smallest rectangle holding every point; an empty path gives an empty rectangle at the origin.</summary>
    public Rect Bounds()
    {
        if (contours.Count == 0) return new Rect(0f, 0f, 0f, 0f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var contour in contours)
            foreach (var p in contour)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return Rect.FromCorners(min, max);
    }
}
