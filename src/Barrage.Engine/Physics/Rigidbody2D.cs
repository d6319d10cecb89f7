/*
 * Keeps one simulated body in step with its scene object. The body is made by whichever needs it
 * first, a collider building its fixture or PushToBody. On each fixed step the physics world calls
 * PushToBody, then ApplyGravityScale, runs the simulation and ends with PullFromBody, in that
 * order. The stored last position and angle let a push tell a move made by game code from one the
 * simulation wrote, so only the former teleports the body.
 */
using System.Numerics;
using Barrage.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Barrage.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D physics body on a scene object. Colliders on the object and its children become its
/// fixtures. Gravity scale is applied as a force each step, since the physics library has none.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Body? body;
    private Vector3 lastPosition;
    private float lastAngle;
    /// <summary>
    /// Holds a velocity set before the body exists, until EnsureBody hands it over.
    /// </summary>
    private Vector2 pendingVelocity;
    private bool hasPendingVelocity;

    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;
    public float gravityScale { get; set; } = 1f;
    public bool freezeRotation { get; set; }

    /// <summary>A body that is not simulated stays where it is and touches nothing.</summary>
    public bool simulated { get; set; } = true;

    public float mass => body?.Mass ?? 0f;

    internal Body? Body => body;

    public Vector2 velocity
    {
        get => body is null ? (hasPendingVelocity ? pendingVelocity : Vector2.Zero) : new(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            if (body is null)
            {
                pendingVelocity = value;
                hasPendingVelocity = true;
                return;
            }
            body.LinearVelocity = new AVector2(value.X, value.Y);
            body.Awake = true;
        }
    }

    internal override void OnAttached() => Context.Physics.Register(this);

    internal override void OnDetached()
    {
        Context.Physics.Unregister(this);
        if (body is not null) Context.Physics.World.Remove(body);
        // Colliders detached after this see a null Body and skip removing their fixtures from it.
        body = null;
    }

    /// <summary>The body of this object, made on first use.</summary>
    internal Body EnsureBody(World world)
    {
        if (body is not null) return body;
        var p = transform.position;
        float angle = transform.eulerAngles.Z * MathF.PI / 180f;
        body = world.CreateBody(new AVector2(p.X, p.Y), angle, ToAether(bodyType));
        body.FixedRotation = freezeRotation;
        body.Tag = this;
        lastPosition = p;
        lastAngle = transform.eulerAngles.Z;
        if (hasPendingVelocity)
        {
            body.LinearVelocity = new AVector2(pendingVelocity.X, pendingVelocity.Y);
            hasPendingVelocity = false;
        }
        return body;
    }

    internal void PushToBody()
    {
        var b = EnsureBody(Context.Physics.World);
        bool enabled = simulated && gameObject.activeInHierarchy;
        if (b.Enabled != enabled) b.Enabled = enabled;
        if (b.BodyType != ToAether(bodyType)) b.BodyType = ToAether(bodyType);
        b.FixedRotation = freezeRotation;
        var p = transform.position;
        float angle = transform.eulerAngles.Z;
        // Z is left out, so a change of depth alone neither moves nor wakes the body.
        if (p.X != lastPosition.X || p.Y != lastPosition.Y || angle != lastAngle)
        {
            // The step finds new contacts itself; asking here would cost a delegate on every move.
            var at = new AVector2(p.X, p.Y);
            b.SetTransformIgnoreContacts(ref at, angle * MathF.PI / 180f);
            b.Awake = true;
            lastPosition = p;
            lastAngle = angle;
        }
    }

    internal void ApplyGravityScale(AVector2 gravity)
    {
        if (body is null || bodyType != RigidbodyType2D.Dynamic) return;
        bool scaled = gravityScale != 1f;
        body.IgnoreGravity = scaled;
        // With the library's own gravity ignored, this force is the whole pull: at mass 2, scale
        // 0.5 and gravity -9.81 it is -9.81. A scale of 0 gives no force, so the body floats.
        if (scaled && body.Enabled) body.ApplyForce(gravity * (body.Mass * gravityScale));
    }

    internal void PullFromBody()
    {
        // Only dynamic bodies lead their objects; kinematic and static ones follow the transform.
        if (body is null || !body.Enabled || bodyType != RigidbodyType2D.Dynamic) return;
        var p = transform.position;
        // The 2D body has no depth, so the object's own Z is kept.
        var next = new Vector3(body.Position.X, body.Position.Y, p.Z);
        float angle = freezeRotation ? transform.eulerAngles.Z : body.Rotation * 180f / MathF.PI;
        if (next != p) transform.position = next;
        if (!freezeRotation) transform.eulerAngles = new Vector3(0f, 0f, angle);
        lastPosition = next;
        // Read back from the transform, not taken from angle, because the next push compares
        // against what eulerAngles returns; the same angle expressed differently would count as a
        // move.
        lastAngle = transform.eulerAngles.Z;
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => BodyType.Dynamic,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };
}
