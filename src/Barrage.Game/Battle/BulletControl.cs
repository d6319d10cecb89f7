using Barrage.Engine.Physics;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A duel shell: it bursts on the ground or on a tank. A tank it reaches is told of the hit;
/// only that tank's owner turns it into damage. Any other collider lets it fly on.
/// </summary>
public sealed class BulletControl : ShellFlight
{
    protected override void Touch(Collider2D other)
    {
        if (other.tag == Tag.Map)
        {
            Burst();
            GameControl.Instance?.AddEFMapHit(transform.position);
        }
        else if (other.tag == Tag.Tank)
        {
            Burst();
            GameControl.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankControl>()?.CheckHit();
        }
    }
}
