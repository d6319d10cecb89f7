using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Barrage.Engine.Physics;

/// <summary>A chain of edges through the points. Fast triggers can pass a thin chain between steps.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] points { get; set; } = [];

    protected override Shape CreateShape(Func<Vector2, AVector2> toBody, float scale)
    {
        if (points.Length < 2) throw new InvalidOperationException("An edge collider needs at least 2 points.");
        return new ChainShape(new Vertices(points.Select(toBody)), false);
    }
}
