/*
 * Builds a circle centred on the object's origin, shifted by the offset inside toBody; its radius
 * follows only the X scale, so uneven scaling gives no ellipse.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Barrage.Engine.Physics;

/// <summary>A circle around the object (plus offset).</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override Shape CreateShape(Func<Vector2, AVector2> toBody, float scale) =>
        new CircleShape(radius * scale, density) { Position = toBody(Vector2.Zero) };
}
