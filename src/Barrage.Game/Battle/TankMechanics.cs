using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;
using Barrage.Engine.Tweens;
using Barrage.Game.Services;
using Barrage.Rules;

namespace Barrage.Game.Battle;

/// <summary>
/// The computations every tank of the game shares, online and in training: facing and cannon
/// angle, the cannon turn, the flight-path dots, driving along the tank's own axis, the flag on
/// the tank, and the launch and orientation of a shell.
/// </summary>
public static class TankMechanics
{
    /// <summary>A player tank's launch speed, its health at the start, and what one hit takes, in the duel and in training.</summary>
    public const float PlayerBulletForce = DuelRules.ShellForce;
    public const int PlayerStartHealth = DuelRules.StartHealth;
    public const int HitDamage = DuelRules.HitDamage;

    /// <summary>Degrees per radian, negated: the cannon angle turns atan(x / y) the other way.</summary>
    public const float AngleFactor = -57.29578f;
    public const float DegreesPerRadian = 57.29578f;
    public const float CanonTurnSeconds = 0.2f;
    public const float FlatAimY = 0.01f;
    public const float DotInterval = 0.025f;


    /// <summary>Faces the tank toward the aim (mirrored for a leftward aim) and turns its cannon.</summary>
    public static void DirectionCanon(Transform tank, Transform canon, Vector3 direction)
    {
        if (direction.X < 0f) tank.localScale = new Vector3(-1f, 1f, 1f);
        else if (direction.X > 0f) tank.localScale = Vector3.One;
        ToDirection(canon, direction);
    }

    /// <summary>Turns the cannon toward the aim; an aim straight up (x exactly 0) leaves it alone.</summary>
    public static void ToDirection(Transform canon, Vector3 direction)
    {
        if (CanonAngle(direction) is not { } angle) return;
        DorotateTransform(canon, new Vector3(0f, 0f, angle));
    }

    /// <summary>
    /// The cannon's world angle in degrees for an aim: its elevation above the horizontal, positive
    /// toward the right, negative toward the left; null when x is exactly 0.
    /// </summary>
    public static float? CanonAngle(Vector3 direction)
    {
        if (direction.X == 0f) return null;
        float y = direction.Y == 0f ? FlatAimY : direction.Y;
        float baseAngle = direction.X > 0f ? 90f : -90f;
        return baseAngle + MathF.Atan(direction.X / y) * AngleFactor;
    }

    /// <summary>Starts a 0.2 s shortest-way turn to world Euler angles; earlier turns keep running.</summary>
    public static void DorotateTransform(Transform target, Vector3 euler) =>
        Tween.Rotate(target, euler, CanonTurnSeconds);

    public const float LongestFlightSeconds = DuelRules.LongestFlightSeconds;

    /// <summary>A shell's velocity at time t of its flight, as <see cref="PointPosition"/> moves, under the physics world's gravity.</summary>
    public static Vector2 FlightVelocity(float t, Vector3 direction, float force) =>
        Ballistics.FlightVelocity(t, new Vector2(direction.X, direction.Y), force, Physics2D.gravity);

    /// <summary>Where the flight path is at time t (the dots), under the physics world's gravity.</summary>
    public static Vector2 PointPosition(Vector3 muzzle, float t, Vector3 direction, float force) =>
        Ballistics.PointPosition(new Vector2(muzzle.X, muzzle.Y), t, new Vector2(direction.X, direction.Y), force, Physics2D.gravity);

    /// <summary>Clones the flight-path dots once, at the muzzle with no rotation, under their holder.</summary>
    public static GameObject[] CreatePoints(Template? dot, int count, Vector3 muzzle, GameObject? holder)
    {
        var dots = new GameObject[dot is null ? 0 : Math.Max(count, 0)];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = GameObject.Instantiate(dot!, muzzle, Vector3.Zero);
            if (holder is not null) dots[i].transform.SetParent(holder.transform, worldPositionStays: true);
        }
        return dots;
    }

    /// <summary>Puts dot i at the flight path's point for t = i × 0.025 s; a zero aim leaves the dots alone.</summary>
    public static void SetPosPoint(GameObject[] dots, Vector3 muzzle, Vector3 direction, float force)
    {
        if (!(direction.Length() > 0f)) return;
        var unit = Vector3.Normalize(direction);
        for (int i = 0; i < dots.Length; i++)
        {
            var p = PointPosition(muzzle, i * DotInterval, unit, force);
            dots[i].transform.position = new Vector3(p, 0f);
        }
    }

    /// <summary>Drives along the object's own x axis: its rotation turns the step, its mirroring does not.</summary>
    public static void MoveGameOB(Transform target, float horizontal, float speed) =>
        target.Translate(new Vector3(horizontal * speed * Time.deltaTime, 0f, 0f));

    /// <summary>Shows a flag of the shared flag list; an index outside it, or no list, leaves the flag as it is.</summary>
    public static void ShowFlag(SpriteRenderer? flag, int index)
    {
        if (ListSpriteFlag.instance is not { } flags || flag is null) return;
        if (index >= 0 && index < flags.ListSprite.Count) flag.sprite = flags.ListSprite[index];
    }

    /// <summary>Clones a shell at the muzzle with no rotation and sends it off at direction × force.</summary>
    public static GameObject LaunchShell(Template shell, Vector3 muzzle, Vector3 direction, float force)
    {
        var clone = GameObject.Instantiate(shell, muzzle, Vector3.Zero);
        if (clone.GetComponent<Rigidbody2D>() is { } body)
            body.velocity = new Vector2(direction.X, direction.Y) * force;
        return clone;
    }

    /// <summary>Points a shell along its flight: the angle of its velocity about the z axis.</summary>
    public static void FaceFlight(Transform shell, Vector2 velocity) =>
        shell.eulerAngles = new Vector3(0f, 0f, MathF.Atan2(velocity.Y, velocity.X) * DegreesPerRadian);
}
