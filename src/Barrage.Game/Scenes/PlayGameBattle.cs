using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;
using Barrage.Game.Art;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Scenes;

/// <summary>
/// The duel's networked templates, spawned by name. The tank: treads, hull, turret, a cannon
/// turning about its pivot with the muzzle at its tip, a flag on a pole, the flight-path dots'
/// holder and the camera point, a solid collider tagged "Tank", and its state stream. The shell:
/// the shared shell body with a network view.
/// </summary>
public static class PlayGameBattle
{
    public const string TankTemplateName = "PlayerTank";
    public const string ShellTemplateName = "Bullet";
    public const int FlightDots = 24;

    /// <summary>The tank's solid box: treads to turret top. The muzzle stays outside it at every elevation.</summary>
    public static readonly Vector2 ColliderSize = new(4.6f, 2.9f);
    public static readonly Vector2 ColliderOffset = new(0f, -0.1f);

    /// <summary>The muzzle sits a little beyond the barrel's tip, where the shell and the flash appear.</summary>
    public static readonly Vector3 MuzzlePoint = new(TankLayout.BarrelLength + 0.2f, 0f, 0f);

    /// <summary>36x24 px on screen at the normal camera size (24 px a unit).</summary>
    public static readonly Vector2 FlagSize = new(1.5f, 1f);

    public static readonly Vector3 CameraPoint = new(0f, 3f, 0f);

    /// <summary>Tanks start in the red seat's paint; "PundSetInforTank" repaints the second player's.</summary>
    public static Template Tank(Template shell, Template dot) => new(TankTemplateName, () =>
    {
        var pictures = ArtLibrary.Tank(TankPaint.SchemeFor(typeTank.Master));
        var tank = new GameObject(TankTemplateName) { tag = Tag.Tank };
        tank.AddComponent(new NetworkView());
        tank.AddComponent(new Rigidbody2D { freezeRotation = true });
        tank.AddComponent(new BoxCollider2D { size = ColliderSize, offset = ColliderOffset, friction = 0.8f });

        Part(tank, "Flag pole", pictures.FlagPole, TankLayout.FlagPoleFoot, SortingOrders.TankBack).pivot = new Vector2(0.5f, 0f);
        var canon = new GameObject("Canon", tank);
        canon.transform.localPosition = new Vector3(TankLayout.BarrelPivot, 0f);
        var barrel = Part(canon, "Barrel", pictures.Barrel, Vector2.Zero, SortingOrders.TankBack);
        barrel.pivot = new Vector2(0f, 0.5f);
        var muzzle = new GameObject("BulletPos", canon);
        muzzle.transform.localPosition = MuzzlePoint;
        var turret = Part(tank, "Turret", pictures.Turret, TankLayout.TurretCenter, SortingOrders.TankTreads);
        var treads = Part(tank, "Treads", pictures.Treads, TankLayout.TreadsCenter, SortingOrders.TankTreads);
        var hull = Part(tank, "Hull", pictures.Hull, TankLayout.HullCenter, SortingOrders.TankBody);
        var flag = Part(tank, "Flag", FlagArt.ForId(0), TankLayout.FlagCenter, SortingOrders.TankFlag);
        flag.size = FlagSize;

        var dots = new GameObject("parentPoin", tank);
        var cameraTarget = new GameObject("TargetCam", tank);
        cameraTarget.transform.localPosition = CameraPoint;

        tank.AddComponent(new TankControl
        {
            BulletPos = muzzle,
            PrefabBullet = shell,
            Canon = canon,
            PrefabPoin = dot,
            numPoint = FlightDots,
            parentPoin = dots,
            TargetCam = cameraTarget,
            SpriteFlag = flag,
        });
        tank.AddComponent(new TankPaint { Hull = hull, Treads = treads, Turret = turret, Barrel = barrel });
        tank.AddComponent(new TankSync { Canon = canon });
        return tank;
    });

    public static Template Shell() => new(ShellTemplateName, () =>
    {
        var shell = BattleTemplates.ShellBody(ShellTemplateName);
        shell.AddComponent(new NetworkView());
        shell.AddComponent<BulletControl>();
        shell.AddComponent<ShellCopy>();
        return shell;
    });

    private static SpriteRenderer Part(GameObject parent, string name, Picture picture, Vector2 localPosition, int order)
    {
        var obj = new GameObject(name, parent);
        obj.transform.localPosition = new Vector3(localPosition, 0f);
        return obj.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = order });
    }
}
