using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;

namespace Barrage.Game.Scenes;

/// <summary>
/// The visible parts of a tank, laid out around its body centre with the nose to the right:
/// treads, body, turret, a cannon that turns about the turret, a flag on a pole, the muzzle
/// point at the cannon's tip (outside the tank's own collider at every elevation) and the point
/// the camera follows.
/// </summary>
public static class TankParts
{
    /// <summary>The tank's collider: treads to turret top, so shells from the muzzle start outside it.</summary>
    public static readonly Vector2 ColliderSize = new(4.4f, 2.4f);
    public static readonly Vector3 CanonPivot = new(0.3f, 1.0f, 0f);
    public const float CanonLength = 3.2f;
    public static readonly Vector3 CameraPoint = new(0f, 3f, 0f);

    public sealed record Colors(Color BodyTop, Color BodyBottom, Color Treads, Color Barrel);

    public static readonly Colors Player = new(Color.FromHex("#8DBF4A"), Color.FromHex("#4E7A25"), Color.FromHex("#3B3F48"), Color.FromHex("#59633D"));
    public static readonly Colors Enemy = new(Color.FromHex("#E0744A"), Color.FromHex("#9B3A22"), Color.FromHex("#3B3F48"), Color.FromHex("#7A3420"));

    public sealed record Built(GameObject Canon, GameObject Muzzle, SpriteRenderer? Flag, GameObject CameraTarget, SpriteRenderer Body);

    /// <summary>Adds the parts under the tank object and gives it a solid, upright body.</summary>
    public static Built Add(GameObject tank, Colors colors, string name, bool withFlag)
    {
        tank.AddComponent(new Rigidbody2D { freezeRotation = true });
        tank.AddComponent(new BoxCollider2D { size = ColliderSize, friction = 0.8f });

        Part(tank, "Treads", PlaceholderArt.RoundedBox($"{name} treads", 106, 26, 24f, colors.Treads, Color.FromHex("#1E2128"), 12f),
            new Vector3(0f, -0.68f, 0f), SortingOrders.TankTreads);
        var hull = Part(tank, "Body", PlaceholderArt.RoundedBox($"{name} body", 96, 30, 24f, colors.BodyTop, colors.BodyBottom, 8f),
            new Vector3(0f, 0.05f, 0f), SortingOrders.TankBody);
        Part(tank, "Turret", PlaceholderArt.RoundedBox($"{name} turret", 44, 26, 24f, colors.BodyTop, colors.BodyBottom, 12f),
            new Vector3(-0.1f, 0.85f, 0f), SortingOrders.TankTurret);

        var canon = new GameObject("Canon", tank);
        canon.transform.localPosition = CanonPivot;
        var barrel = Part(canon, "Barrel", PlaceholderArt.RoundedBox($"{name} barrel", 77, 10, 24f, colors.Barrel, colors.BodyBottom, 4f),
            Vector3.Zero, SortingOrders.TankBack);
        barrel.pivot = new Vector2(0f, 0.5f);
        var muzzle = new GameObject("BulletPos", canon);
        muzzle.transform.localPosition = new Vector3(CanonLength + 0.3f, 0f, 0f);

        var flag = withFlag ? Flag(tank) : null;

        var cameraTarget = new GameObject("TargetCam", tank);
        cameraTarget.transform.localPosition = CameraPoint;
        return new Built(canon, muzzle, flag, cameraTarget, hull);
    }

    private static SpriteRenderer Flag(GameObject tank)
    {
        Part(tank, "Flag pole", PlaceholderArt.Solid("flag pole", Color.FromHex("#D9D9D9")), new Vector3(-1.45f, 1.9f, 0f), SortingOrders.TankFlag)
            .size = new Vector2(0.09f, 1.9f);
        var flag = Part(tank, "Flag", null, new Vector3(-1.4f, 2.45f, 0f), SortingOrders.TankFlag);
        flag.pivot = new Vector2(0f, 0.5f);
        return flag;
    }

    private static SpriteRenderer Part(GameObject parent, string name, Picture? picture, Vector3 localPosition, int order)
    {
        var obj = new GameObject(name, parent);
        obj.transform.localPosition = localPosition;
        return obj.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = order });
    }
}
