using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A duel shell: it points along its flight and bursts on the ground or on a tank. A tank it
/// reaches is told of the hit; only that tank's owner turns it into damage.
/// </summary>
public sealed class BulletControl : Behaviour
{
    public Rigidbody2D? Rib;

    protected override void Start() => Rib = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (Rib is not null) TankMechanics.FaceFlight(transform, Rib.velocity);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!enabled || gameObject.IsDestroyed) return;
        if (other.tag == Tag.Map)
        {
            Destroy(gameObject);
            GameControl.Instance?.AddEFMapHit(transform.position);
        }
        else if (other.tag == Tag.Tank)
        {
            Destroy(gameObject);
            GameControl.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankControl>()?.CheckHit();
        }
    }
}
