using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;
using Barrage.Game.Art;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>Small templates both battle scenes use: the flight-path dot and the three effects.</summary>
public static class BattleTemplates
{
    public const float EffectSeconds = 0.6f;
    public const float ShellGravityScale = Rules.DuelRules.ShellGravityScale;
    public const float ShellRadius = Rules.DuelRules.ShellRadius;

    /// <summary>One dot of the flight-path preview: white with a dark rim, readable on sky and ground.</summary>
    public static Template FlightDot() => new("FlightDot", () =>
    {
        var dot = new GameObject("Dot");
        dot.AddComponent(new SpriteRenderer
        {
            sprite = ArtLibrary.FlightDot,
            sortingOrder = SortingOrders.FlightDots,
        });
        return dot;
    });

    /// <summary>A shell body: dynamic, falling at ten times world gravity so the dots tell the truth, with a small trigger.</summary>
    public static GameObject ShellBody(string name)
    {
        var shell = new GameObject(name);
        shell.AddComponent(new Rigidbody2D { gravityScale = ShellGravityScale, freezeRotation = true });
        shell.AddComponent(new CircleCollider2D { radius = ShellRadius, isTrigger = true });
        shell.AddComponent(new SpriteRenderer
        {
            sprite = BattlePictures.Shell,
            sortingOrder = SortingOrders.Shell,
        });
        return shell;
    }

    public static Template MuzzleFlash() => Effect("EFShoot", ArtLibrary.MuzzleFlash, 0.3f, 1.1f);

    public static Template GroundBurst() => Effect("EFMapHit", ArtLibrary.GroundBurst, 0.4f, 1.6f);

    public static Template TankBurst() => Effect("EFTankHit", ArtLibrary.TankBurst, 0.5f, 2.2f);

    private static Template Effect(string name, Picture picture, float startScale, float endScale) => new(name, () =>
    {
        var effect = new GameObject(name);
        effect.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = SortingOrders.Effects });
        effect.AddComponent(new EffectAnimation { duration = EffectSeconds, startScale = startScale, endScale = endScale });
        effect.AddComponent(new AutoDestroyOB { time = EffectSeconds });
        return effect;
    });
}
