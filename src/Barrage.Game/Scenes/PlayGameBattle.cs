using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Scenes;

/// <summary>
/// The duel's networked templates, spawned by name. The tank: the shared tank parts with a flag,
/// a solid collider tagged "Tank", the flight-path dots' holder, its seat paint and its state
/// stream. The shell: the shared shell body with a network view.
/// </summary>
public static class PlayGameBattle
{
    public const string TankTemplateName = Rules.DuelRules.TankTemplate;
    public const string ShellTemplateName = Rules.DuelRules.ShellTemplate;
    public const int FlightDots = 24;

    /// <summary>Tanks start in the red seat's paint; "PundSetInforTank" repaints the second player's.</summary>
    public static Template Tank(Template shell, Template dot) => new(TankTemplateName, () =>
    {
        var tank = new GameObject(TankTemplateName) { tag = Tag.Tank };
        tank.AddComponent(new NetworkView());
        var parts = TankParts.Add(tank, TankPaint.SchemeFor(typeTank.Master), withFlag: true);
        var dots = new GameObject("parentPoin", tank);

        tank.AddComponent(new TankControl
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
        tank.AddComponent(new TankPaint
        {
            Hull = Part(tank, "Hull"),
            Treads = Part(tank, "Treads"),
            Turret = Part(tank, "Turret"),
            Barrel = Part(parts.Canon, "Barrel"),
        });
        tank.AddComponent(new TankSync { Canon = parts.Canon });
        tank.AddComponent(new HitFlash { keep = parts.Flag, skip = dots });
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

    private static SpriteRenderer? Part(GameObject parent, string name) =>
        parent.transform.Children.FirstOrDefault(c => c.gameObject.name == name)?.gameObject.GetComponent<SpriteRenderer>();
}
