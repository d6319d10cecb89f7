using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Shared;

namespace Barrage.Game.Training;

/// <summary>
/// A training shell: it points along its flight and bursts on the ground, an enemy or the
/// player's tank. It does not know who fired it, so every tank it reaches takes the hit.
/// </summary>
public sealed class BulletControlTraining : Behaviour
{
    public Rigidbody2D? Rib;

    protected override void Start() => Rib = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (Rib is not null) TankMechanics.FaceFlight(transform, Rib.velocity);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == Tag.Map)
        {
            Destroy(gameObject);
            GameControlTraining.Instance?.AddEFMapHit(transform.position);
        }
        else if (other.tag == Tag.Enemy)
        {
            Destroy(gameObject);
            GameControlTraining.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankEnemy>()?.CheckHit();
        }
        else if (other.tag == Tag.TankTraining)
        {
            Destroy(gameObject);
            GameControlTraining.Instance?.AddEFTankHit(transform.position);
            other.gameObject.GetComponent<TankControlTraining>()?.CheckHit();
        }
    }
}
