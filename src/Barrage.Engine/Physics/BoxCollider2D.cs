/*
 * Builds a box's collision polygon from four corners around the local origin, each mapped through
 * the supplied toBody function.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Barrage.Engine.Physics;

/// <summary>A box centred on the object (plus offset).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override Shape CreateShape(Func<Vector2, AVector2> toBody, float scale)
    {
        var h = size / 2f;
        var corners = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        // Winding is settled after mapping, because a mirroring toBody would reverse the order of
        // the corners.
        return new PolygonShape(CounterClockwise(corners.Select(toBody)), density);
    }
}
