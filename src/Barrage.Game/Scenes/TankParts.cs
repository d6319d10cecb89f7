using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Game.Art;
using Barrage.Rules;

namespace Barrage.Game.Scenes;

/// <summary>
/// The visible parts of a tank, laid out around its centre with the nose to the right: treads,
/// hull, turret, a cannon that turns about the turret, optionally a flag on a pole, the muzzle
/// point just past the barrel's tip (outside the tank's own collider at every elevation) and
/// the point the camera follows.
/// </summary>
public static class TankParts
{
    /// <summary>The tank's collider: treads to turret top, so shells from the muzzle start outside it.</summary>
    public static readonly Vector2 ColliderSize = TankShape.ColliderSize;
    public static readonly Vector2 ColliderOffset = TankShape.ColliderOffset;
    public const float MuzzleBeyondBarrel = TankShape.MuzzleBeyondBarrel;
    public static readonly Vector3 CameraPoint = new(0f, 3f, 0f);

    public sealed record Built(GameObject Canon, GameObject Muzzle, SpriteRenderer? Flag, GameObject CameraTarget);

    /// <summary>Adds the parts under the tank object and gives it a solid, upright body.</summary>
    public static Built Add(GameObject tank, TankScheme scheme, bool withFlag)
    {
        var pictures = ArtLibrary.Tank(scheme);
        tank.AddComponent(new Rigidbody2D { freezeRotation = true });
        tank.AddComponent(new BoxCollider2D { size = ColliderSize, offset = ColliderOffset, friction = 0.8f });

        Part(tank, "Treads", pictures.Treads, TankLayout.TreadsCenter, SortingOrders.TankTreads);
        Part(tank, "Hull", pictures.Hull, TankLayout.HullCenter, SortingOrders.TankBody);
        Part(tank, "Turret", pictures.Turret, TankLayout.TurretCenter, SortingOrders.TankTurret);

        var canon = new GameObject("Canon", tank);
        canon.transform.localPosition = new Vector3(TankLayout.BarrelPivot, 0f);
        Part(canon, "Barrel", pictures.Barrel, Vector2.Zero, SortingOrders.TankBarrel).pivot = new Vector2(0f, 0.5f);
        var muzzle = new GameObject("BulletPos", canon);
        muzzle.transform.localPosition = new Vector3(TankLayout.BarrelLength + MuzzleBeyondBarrel, 0f, 0f);

        SpriteRenderer? flag = null;
        if (withFlag)
        {
            Part(tank, "Flag pole", pictures.FlagPole, TankLayout.FlagPoleFoot, SortingOrders.TankFlagPole).pivot = new Vector2(0.5f, 0f);
            flag = Part(tank, "Flag", null, TankLayout.FlagCenter, SortingOrders.TankFlag);
        }

        var cameraTarget = new GameObject("TargetCam", tank);
        cameraTarget.transform.localPosition = CameraPoint;
        return new Built(canon, muzzle, flag, cameraTarget);
    }

    private static SpriteRenderer Part(GameObject parent, string name, Picture? picture, Vector2 localPosition, int order)
    {
        var obj = new GameObject(name, parent);
        obj.transform.localPosition = new Vector3(localPosition, 0f);
        return obj.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = order });
    }
}
