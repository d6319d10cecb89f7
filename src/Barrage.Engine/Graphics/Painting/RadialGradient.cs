using System.Numerics;
using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>Colours that change with the distance from a centre: the first stop at the centre, the last at the radius.</summary>
public sealed class RadialGradient(Vector2 center, float radius, GradientStops stops) : IPaint
{
    private readonly float inverseRadius = 1f / MathF.Max(radius, 1e-6f);

    public static RadialGradient Between(Vector2 center, float radius, Color inner, Color outer) =>
        new(center, radius, GradientStops.Between(inner, outer));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color ColorAt(float x, float y) => stops.Sample(Vector2.Distance(new Vector2(x, y), center) * inverseRadius);
}
