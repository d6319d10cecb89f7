using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// The numbers of the duel that the game plays by and the room server referees by: shells,
/// tanks, hits and the names the two sides know each other's objects and calls by.
/// </summary>
public static class DuelRules
{
    /// <summary>The physics world's gravity, in world units a second squared.</summary>
    public static readonly Vector2 WorldGravity = new(0f, -9.81f);

    /// <summary>A player tank's launch speed.</summary>
    public const float ShellForce = 100f;

    /// <summary>Shells fall at ten times the world's gravity, so the dots (which use 5 × g × t²) tell the truth.</summary>
    public const float ShellGravityScale = 10f;

    public const float ShellRadius = 0.25f;

    /// <summary>The physics world's fixed step: a shell's flight is a sequence of these.</summary>
    public const float PhysicsStep = 1f / 120f;

    /// <summary>Longer than any shell of the duel stays in the air (the longest throw lands in about 2 s).</summary>
    public const float LongestFlightSeconds = 3f;

    public const int StartHealth = 100;
    public const int HitDamage = 10;

    /// <summary>Hits to destroy a tank: its health over a hit's damage.</summary>
    public const int HitsToDestroy = StartHealth / HitDamage;

    /// <summary>The water gives a duel tank one hit more than its health can bear.</summary>
    public const int WaterHits = HitsToDestroy + 1;

    /// <summary>How fast a tank drives at full deflection, in units a second.</summary>
    public const float TankSpeed = 10f;

    public const string TankTemplate = "PlayerTank";
    public const string ShellTemplate = "Bullet";
    public const string ShotCall = "PunAddBullet";
    public const string HitCall = "OneHit";
}
