using System.Numerics;
using Barrage.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Barrage.Engine.Physics;

/// <summary>
/// A collider shape in its object's own units. It joins the body of the nearest object above
/// (or at) it that has a Rigidbody2D; without one it gets a static body of its own.
/// </summary>
public abstract class Collider2D : Component
{
    private static int nextId;
    private Fixture? fixture;
    private Body? ownBody;
    private Vector3 ownBodyPosition;

    internal int Id { get; } = Interlocked.Increment(ref nextId);

    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }
    public float density { get; set; } = 1f;
    public float friction { get; set; } = 0.6f;

    public Rigidbody2D? attachedRigidbody { get; private set; }

    internal override void OnAttached() => Context.Physics.Register(this);

    internal override void OnDetached()
    {
        Context.Physics.ForgetContactsOf(this);
        Context.Physics.Unregister(this);
    }

    /// <summary>Shape points in the object's own units, before its offset.</summary>
    protected abstract Shape CreateShape(Func<Vector2, AVector2> toBody, float scale);

    internal void BuildFixture(World world)
    {
        if (fixture is not null) return;
        attachedRigidbody = gameObject.GetComponentInParent<Rigidbody2D>();
        Body body;
        Transform frame;
        if (attachedRigidbody is not null)
        {
            body = attachedRigidbody.EnsureBody(world);
            frame = attachedRigidbody.transform;
        }
        else
        {
            var p = transform.position;
            ownBody = world.CreateBody(new AVector2(p.X, p.Y), transform.eulerAngles.Z * MathF.PI / 180f, BodyType.Static);
            ownBodyPosition = p;
            body = ownBody;
            frame = transform;
        }

        // Points go from this object's own units to the world, then into the body's frame,
        // which turns with its object but is not mirrored.
        AVector2 ToBody(Vector2 local)
        {
            var world3 = transform.TransformPoint(new Vector3(local + offset, 0f));
            var inBody = Transform.Rotate(world3 - frame.position, -frame.eulerAngles.Z);
            return new AVector2(inBody.X, inBody.Y);
        }
        float scale = MathF.Abs(transform.lossyScale.X);
        fixture = body.CreateFixture(CreateShape(ToBody, scale));
        // A trigger is a solid fixture whose contacts the world switches off before they are
        // solved (see PhysicsWorld): the library's own sensor test copies both shapes' points
        // on every step of every overlap, which is garbage each frame for a shell in flight.
        fixture.Friction = friction;
        fixture.Tag = this;
    }

    internal void PushStaticBody()
    {
        if (ownBody is null) return;
        bool enabled = gameObject.activeInHierarchy;
        if (ownBody.Enabled != enabled) ownBody.Enabled = enabled;
        var p = transform.position;
        if (p != ownBodyPosition)
        {
            var at = new AVector2(p.X, p.Y);
            ownBody.SetTransformIgnoreContacts(ref at, transform.eulerAngles.Z * MathF.PI / 180f);
            ownBodyPosition = p;
        }
    }

    internal void DestroyFixture()
    {
        if (ownBody is not null) Context.Physics.World.Remove(ownBody);
        else if (fixture is not null && attachedRigidbody?.Body is { } body && !attachedRigidbody.gameObject.IsDestroyed)
            body.Remove(fixture);
        ownBody = null;
        fixture = null;
    }

    /// <summary>Polygons must wind counter-clockwise; a mirrored object turns them around.</summary>
    protected static Vertices CounterClockwise(IEnumerable<AVector2> points)
    {
        var vertices = new Vertices(points);
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        return vertices;
    }
}
