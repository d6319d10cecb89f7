using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Shared;

namespace Barrage.Game.Training;

/// <summary>
/// A training shell: it bursts on the ground, an enemy or the player's tank. It does not know
/// who fired it, so every tank it reaches takes the hit; any other collider lets it fly on.
/// </summary>
public sealed class BulletControlTraining : ShellFlight
{
    protected override void Touch(Collider2D other)
    {
        if (other.tag == Tag.Map)
        {
            Burst();
            GameControlTraining.Instance?.AddEFMapHit(transform.position);
        }
        else if (other.tag == Tag.Enemy)
        {
            Burst();
            GameControlTraining.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankEnemy>()?.CheckHit();
        }
        else if (other.tag == Tag.TankTraining)
        {
            Burst();
            GameControlTraining.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankControlTraining>()?.CheckHit();
        }
    }
}
