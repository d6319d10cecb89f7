using Barrage.Engine.Core;

namespace Barrage.Game.Battle;

/// <summary>
/// Where shared battle pieces reach the online battle controller without knowing its class: the
/// controller of the loaded duel sets <see cref="Effects"/> to itself when it is created.
/// </summary>
public static class BattleHooks
{
    private static readonly ContextValue<IBattleEffects?> effects = new();

    public static IBattleEffects? Effects { get => effects.Value; set => effects.Value = value; }
}
