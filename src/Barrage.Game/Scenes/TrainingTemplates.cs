/*
 * Wraps delegates that build the training game's shell and its two kinds of tank. TrainingScene
 * makes one shell template and hands it to both tank templates, so the player and the enemies fire
 * the same shell. Each tank takes its body and collider from TankParts.Add, and the parts that
 * returns are wired into its control component.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Game.Art;
using Barrage.Game.Battle;
using Barrage.Game.Shared;
using Barrage.Game.Training;

namespace Barrage.Game.Scenes;

/// <summary>The templates of the training scene: the player's tank, the enemy tank and the training shell.</summary>
public static class TrainingTemplates
{
    public const int FlightDots = 24;
    /// <summary>
    /// Just above the tank's collider, whose top is at -0.06 + 3 / 2 = 1.44.
    /// </summary>
    public static readonly Vector3 BalloonPoint = new(0f, 1.45f, 0f);

    public static Template Shell() => new("TrainingBullet", () =>
    {
        var shell = BattleTemplates.ShellBody("TrainingBullet");
        shell.AddComponent<BulletControlTraining>();
        return shell;
    });

    public static Template PlayerTank(Template shell, Template dot) => new("TankTraining", () =>
    {
        var tank = new GameObject("TankTraining") { tag = Tag.TankTraining };
        // The flag must be asked for here: without it parts.Flag is null, and both components
        // below receive it.
        var parts = TankParts.Add(tank, TankScheme.Player, withFlag: true);
        var dots = new GameObject("Points", tank);
        tank.AddComponent(new TankControlTraining
        {
            BulletPos = parts.Muzzle,
            PrefabBullet = shell,
            Canon = parts.Canon,
            PrefabPoin = dot,
            numPoint = FlightDots,
            parentPoin = dots,
            TargetCam = parts.CameraTarget,
            SpriteFlag = parts.Flag,
        });
        tank.AddComponent(new HitFlash { keep = parts.Flag, skip = dots });
        return tank;
    });

    public static Template Enemy(Template shell) => new("TankEnemy", () =>
    {
        var tank = new GameObject("TankEnemy") { tag = Tag.Enemy };
        var parts = TankParts.Add(tank, TankScheme.Enemy, withFlag: false);
        var balloon = new GameObject("Balloon", tank);
        balloon.transform.localPosition = BalloonPoint;
        // The bottom-centre pivot makes the picture rise from BalloonPoint, and order 3 draws it
        // behind the tank's parts (5 to 9).
        balloon.AddComponent(new SpriteRenderer { sprite = ArtLibrary.Balloon, pivot = new Vector2(0.5f, 0f), sortingOrder = SortingOrders.Balloon });
        balloon.AddComponent<BalloonLift>();
        tank.AddComponent(new TankEnemy
        {
            BulletPos = parts.Muzzle,
            PrefabBullet = shell,
            Canon = parts.Canon,
            Balloon = balloon,
        });
        tank.AddComponent(new HitFlash { skip = balloon });
        return tank;
    });
}
