using System.Numerics;

namespace Barrage.Game.Art;

/// <summary>
/// Where the tank's pictures sit, in world units from the tank's centre, for a tank facing right
/// (mirror x for one facing left). Hull, treads and turret are placed by their centres; the
/// barrel by its pivot, the middle of its left end; the flag pole by the middle of its foot.
/// Draw order from the back: flag pole, barrel, turret, treads, hull.
/// </summary>
public static class TankLayout
{
    public const float PixelsPerUnit = 32f;

    /// <summary>The whole tank without the barrel: 5 by 3.125 units.</summary>
    public static readonly Vector2 BodySize = new(5f, 3.125f);

    public static readonly Vector2 TreadsCenter = new(0f, -0.9375f);
    public static readonly Vector2 HullCenter = new(0f, -0.1875f);
    public static readonly Vector2 TurretCenter = new(-0.25f, 0.84375f);
    public static readonly Vector2 BarrelPivot = Rules.TankShape.BarrelPivot;
    public static readonly Vector2 FlagPoleFoot = new(-1.6875f, 0.25f);

    /// <summary>Where the flag's centre goes for a flag of its natural size (1.5 by 1 units): from the top of the pole towards the tank's front.</summary>
    public static readonly Vector2 FlagCenter = new(-0.88f, 2.15f);

    /// <summary>How far the muzzle is from the barrel's pivot along the barrel.</summary>
    public const float BarrelLength = Rules.TankShape.BarrelLength;
}
