using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// A tank's solid box and its cannon, from the tank's centre, for a tank facing right (a tank
/// facing left mirrors x). Tanks never turn: the box stays upright.
/// </summary>
public static class TankShape
{
    /// <summary>Treads to turret top, so shells from the muzzle start outside it.</summary>
    public static readonly Vector2 ColliderSize = new(4.9f, 3f);
    public static readonly Vector2 ColliderOffset = new(0f, -0.06f);

    /// <summary>Where the cannon turns: the middle of the barrel's left end.</summary>
    public static readonly Vector2 BarrelPivot = new(0.25f, 0.9375f);

    public const float BarrelLength = 2.875f;

    /// <summary>The muzzle sits just past the barrel's tip, outside the tank's box at every elevation.</summary>
    public const float MuzzleBeyondBarrel = 0.2f;

    public static Vector2 HalfSize => ColliderSize / 2f;

    /// <summary>Where a shell starts: the pivot (mirrored with the tank), then along the cannon's world angle.</summary>
    public static Vector2 Muzzle(Vector2 position, float facing, float canonAngleDegrees)
    {
        float sign = facing < 0f ? -1f : 1f;
        float radians = canonAngleDegrees * MathF.PI / 180f;
        float reach = sign * (BarrelLength + MuzzleBeyondBarrel);
        var pivot = position + new Vector2(sign * BarrelPivot.X, BarrelPivot.Y);
        return pivot + new Vector2(MathF.Cos(radians) * reach, MathF.Sin(radians) * reach);
    }

    public static Vector2 BoxCentre(Vector2 position) => position + ColliderOffset;

    /// <summary>Whether a circle touches the box of a tank standing at <paramref name="position"/>.</summary>
    public static bool Touches(Vector2 position, Vector2 centre, float radius) =>
        Geometry.CircleTouchesBox(centre, radius, BoxCentre(position), HalfSize);

    /// <summary>The height of the box's bottom for a tank standing at <paramref name="position"/>.</summary>
    public static float Bottom(Vector2 position) => BoxCentre(position).Y - HalfSize.Y;
}
