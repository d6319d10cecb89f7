using Barrage.Engine.Core;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A duel shell: it bursts on the ground or on a tank. A tank it reaches is told of the hit;
/// only that tank's owner turns it into damage.
/// </summary>
public sealed class BulletControl : ShellFlight
{
    protected override IBattleEffects? Effects => GameControl.Instance;

    protected override bool IsTank(string tag) => tag == Tag.Tank;

    protected override void HitTank(GameObject tank) => tank.GetComponent<TankControl>()?.CheckHit();
}
