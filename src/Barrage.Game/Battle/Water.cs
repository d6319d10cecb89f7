using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Shared;
using Barrage.Game.Training;

namespace Barrage.Game.Battle;

/// <summary>
/// A water area of either battle scene. A tank that drives or falls in takes more hits at once
/// than its health can bear: eleven for a duel tank, thirteen for a training tank or an enemy.
/// The impact effect is shown at the water's own position.
/// </summary>
public sealed class Water : Behaviour
{
    public const int OnlineTankHits = Rules.DuelRules.WaterHits;
    public const int TrainingTankHits = 13;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == Tag.Tank) HitOnlineTank(other.gameObject);
        if (other.tag == Tag.Enemy) HitEnemy(other.gameObject);
        if (other.tag == Tag.TankTraining) HitTrainingTank(other.gameObject);
    }

    // The duel's tank and controller are reached through the hooks they register (see BattleHooks).
    private void HitOnlineTank(GameObject tank)
    {
        BattleHooks.Effects?.AddEFTankHit(transform.position);
        if (tank.GetComponent<IOnlineTankHit>() is not { } hit) return;
        for (int i = 0; i < OnlineTankHits; i++) hit.CheckHit();
    }

    private void HitEnemy(GameObject tank)
    {
        GameControlTraining.Instance?.AddEFTankHit(transform.position);
        if (tank.GetComponent<TankEnemy>() is not { } enemy) return;
        for (int i = 0; i < TrainingTankHits; i++) enemy.OneHit();
    }

    private void HitTrainingTank(GameObject tank)
    {
        GameControlTraining.Instance?.AddEFTankHit(transform.position);
        if (tank.GetComponent<TankControlTraining>() is not { } player) return;
        for (int i = 0; i < TrainingTankHits; i++) player.OneHit();
    }
}
