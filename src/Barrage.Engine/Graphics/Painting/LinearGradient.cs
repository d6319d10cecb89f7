using System.Numerics;
using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>Colours that change along the line from <c>start</c> to <c>end</c> and stay constant across it.</summary>
public sealed class LinearGradient(Vector2 start, Vector2 end, GradientStops stops) : IPaint
{
    private readonly Vector2 axis = (end - start) / MathF.Max((end - start).LengthSquared(), 1e-6f);

    /// <summary>Top colour at row <paramref name="top"/>, bottom colour at row <paramref name="bottom"/>.</summary>
    public static LinearGradient Vertical(float top, float bottom, Color topColor, Color bottomColor) =>
        new(new Vector2(0f, top), new Vector2(0f, bottom), GradientStops.Between(topColor, bottomColor));

    /// <summary>Left colour at column <paramref name="left"/>, right colour at column <paramref name="right"/>.</summary>
    public static LinearGradient Horizontal(float left, float right, Color leftColor, Color rightColor) =>
        new(new Vector2(left, 0f), new Vector2(right, 0f), GradientStops.Between(leftColor, rightColor));

    public bool VariesOnlyWithY => axis.X == 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color ColorAt(float x, float y) => stops.Sample(Vector2.Dot(new Vector2(x, y) - start, axis));
}
