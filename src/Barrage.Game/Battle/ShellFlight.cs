using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A shell of either battle scene: it points along its flight, bursts on the ground ("Map") or
/// on a tank of its scene, and flies on through anything else. It bursts at most once: a shell
/// that crosses the seam of two ground strips, or touches the ground and a tank in the same
/// physics step, is told of every contact but reacts to the first only.
/// </summary>
public abstract class ShellFlight : Behaviour
{
    public Rigidbody2D? Rib;

    private bool burst;

    /// <summary>The battle controller that shows the impacts.</summary>
    protected abstract IBattleEffects? Effects { get; }

    protected override void Start() => Rib = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (Rib is not null) TankMechanics.FaceFlight(transform, Rib.velocity);
    }

    protected sealed override void OnTriggerEnter2D(Collider2D other)
    {
        if (!enabled || burst) return;
        if (other.tag == Tag.Map)
        {
            Burst();
            Effects?.AddEFMapHit(transform.position);
        }
        else if (IsTank(other.tag))
        {
            Burst();
            Effects?.AddEFTankHit(transform.position);
            HitTank(other.gameObject);
        }
    }

    /// <summary>Whether a collider with this tag is a tank this shell can hit.</summary>
    protected abstract bool IsTank(string tag);

    /// <summary>Tells the touched tank of the hit.</summary>
    protected abstract void HitTank(GameObject tank);

    // The shell leaves at the end of the frame; its position stays valid for the effect.
    private void Burst()
    {
        burst = true;
        Destroy(gameObject);
    }
}
