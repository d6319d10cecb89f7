using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A shell of either battle scene: it points along its flight, bursts on the ground ("Map") or
/// on a tank of its scene, and flies on through anything else. Its destruction takes effect at
/// the end of the frame, and until then every contact counts: a shell that touches the ground
/// and a tank in the same physics step hits the tank as well (and two tanks both), while the
/// ground bursts once however many strips meet under it. From the burst on the shell stands
/// still, so it reaches nothing new before it goes.
/// </summary>
public abstract class ShellFlight : Behaviour
{
    public Rigidbody2D? Rib;

    private bool burst;
    private bool groundBurst;

    /// <summary>The battle controller that shows the impacts.</summary>
    protected abstract IBattleEffects? Effects { get; }

    protected override void Start() => Rib = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (Rib is not null) TankMechanics.FaceFlight(transform, Rib.velocity);
    }

    protected sealed override void OnTriggerEnter2D(Collider2D other)
    {
        if (!enabled) return;
        if (other.tag == Tag.Map)
        {
            if (groundBurst) return;
            groundBurst = true;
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

    // The shell leaves at the end of the frame; its position stays valid for the effects.
    private void Burst()
    {
        if (burst) return;
        burst = true;
        // A shell can burst in the frame it was fired, before its start-up has found its body.
        if ((Rib ?? GetComponent<Rigidbody2D>()) is { } body)
        {
            body.velocity = System.Numerics.Vector2.Zero;
            body.gravityScale = 0f;
        }
        Destroy(gameObject);
    }
}
