using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Scenes;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>Small templates both battle scenes use: the flight-path dot and the three effects.</summary>
public static class BattleTemplates
{
    public const float EffectSeconds = 0.6f;
    public const float ShellGravityScale = 10f;
    public const float ShellRadius = 0.25f;

    /// <summary>One dot of the flight-path preview: white with a dark rim, readable on sky and ground.</summary>
    public static Template FlightDot() => new("FlightDot", () =>
    {
        var dot = new GameObject("Dot");
        dot.AddComponent(new SpriteRenderer
        {
            sprite = PlaceholderArt.Disc("flight dot", 16, 32f, Color.white, Color.FromHex("#E8EEF5"), Color.FromHex("#1B1F2A", 0.85f)),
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
            sprite = PlaceholderArt.RoundedBox("shell", 20, 10, 24f, Color.FromHex("#4A4F5A"), Color.FromHex("#1E2128"), 5f),
            sortingOrder = SortingOrders.Shell,
        });
        return shell;
    }

    public static Template MuzzleFlash() => Effect("EFShoot", PlaceholderArt.Disc("muzzle flash", 48, 24f, Color.FromHex("#FFF6C2"), Color.FromHex("#FFB020", 0.2f)), 0.3f, 1.1f);

    public static Template GroundBurst() => Effect("EFMapHit", PlaceholderArt.Disc("ground burst", 96, 24f, Color.FromHex("#FFE08A"), Color.FromHex("#8A5A2B", 0.3f)), 0.4f, 1.6f);

    public static Template TankBurst() => Effect("EFTankHit", PlaceholderArt.Disc("tank burst", 96, 24f, Color.FromHex("#FFFFFF"), Color.FromHex("#FF5A36", 0.3f)), 0.5f, 2.2f);

    private static Template Effect(string name, Picture picture, float startScale, float endScale) => new(name, () =>
    {
        var effect = new GameObject(name);
        effect.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = SortingOrders.Effects });
        effect.AddComponent(new EffectAnimation { duration = EffectSeconds, startScale = startScale, endScale = endScale });
        effect.AddComponent(new AutoDestroyOB { time = EffectSeconds });
        return effect;
    });
}
