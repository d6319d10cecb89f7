using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// A shell's flight. The dots show the smooth path; the shell itself is stepped by the physics
/// world in fixed steps (velocity first, then position), which puts it a little below that path
/// as it flies, and the referee flies it the same way.
/// </summary>
public static class Ballistics
{
    /// <summary>The path the dots show at time t: muzzle + d × force × t + 5 × gravity × t².</summary>
    public static Vector2 PointPosition(Vector2 muzzle, float t, Vector2 direction, float force, Vector2 gravity) =>
        muzzle + direction * force * t + PathGravity(gravity) * t * t;

    /// <summary>The velocity at time t of that path: d × force + 10 × gravity × t.</summary>
    public static Vector2 FlightVelocity(float t, Vector2 direction, float force, Vector2 gravity) =>
        direction * force + 2f * PathGravity(gravity) * t;

    /// <summary>Where a shell launched at <paramref name="velocity"/> is after <paramref name="steps"/> physics steps.</summary>
    public static Vector2 AfterSteps(Vector2 start, Vector2 velocity, int steps, Vector2 gravity)
    {
        const float dt = DuelRules.PhysicsStep;
        var fall = gravity * DuelRules.ShellGravityScale;
        return start + velocity * (steps * dt) + fall * (dt * dt * steps * (steps + 1) / 2f);
    }

    /// <summary>
    /// The unit aim whose flat (lower) throw from the muzzle passes through the target, or null
    /// when the target is out of reach.
    /// </summary>
    public static Vector2? AimAt(Vector2 muzzle, Vector2 target, float force, Vector2 gravity)
    {
        var delta = target - muzzle;
        float g = -2f * PathGravity(gravity).Y;
        if (g <= 0f) return delta.Length() > 0f ? Vector2.Normalize(delta) : null;
        float v2 = force * force;
        float x = MathF.Abs(delta.X);
        float root = v2 * v2 - g * (g * x * x + 2f * delta.Y * v2);
        if (root < 0f || x == 0f) return null;
        float angle = MathF.Atan((v2 - MathF.Sqrt(root)) / (g * x));
        return new Vector2(MathF.Cos(angle) * MathF.Sign(delta.X), MathF.Sin(angle));
    }

    // 5, not 0.5: the shells fall at ten times the world's gravity.
    private static Vector2 PathGravity(Vector2 gravity) => gravity * (DuelRules.ShellGravityScale / 2f);
}
