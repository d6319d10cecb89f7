using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Shared;

namespace Barrage.Game.Training;

/// <summary>
/// A training shell: it bursts on the ground, an enemy or the player's tank. It does not know
/// who fired it, so every tank it reaches takes the hit.
/// </summary>
public sealed class BulletControlTraining : ShellFlight
{
    protected override IBattleEffects? Effects => GameControlTraining.Instance;

    protected override bool IsTank(string tag) => tag == Tag.Enemy || tag == Tag.TankTraining;

    protected override void HitTank(GameObject tank)
    {
        if (tank.tag == Tag.Enemy) tank.GetComponent<TankEnemy>()?.CheckHit();
        else tank.GetComponent<TankControlTraining>()?.CheckHit();
    }
}
