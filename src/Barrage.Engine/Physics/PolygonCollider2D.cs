using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Barrage.Engine.Physics;

/// <summary>A convex polygon of at most eight points, in the object's own units.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points { get; set; } = [];

    protected override Shape CreateShape(Func<Vector2, AVector2> toBody, float scale)
    {
        if (points.Length is < 3 or > 8)
            throw new InvalidOperationException($"A polygon collider needs 3 to 8 points, not {points.Length}.");
        return new PolygonShape(CounterClockwise(points.Select(toBody)), density);
    }
}
