using Barrage.Engine.Core;
using Barrage.Engine.Physics;

namespace Barrage.Game.Battle;

/// <summary>
/// A shell of either battle scene: it points along its flight and bursts at most once. A shell
/// that crosses the seam of two ground strips, or touches the ground and a tank in the same
/// physics step, is told of every contact, but once it has burst it reacts to none of them:
/// one shell, one burst, one hit. What a contact does is the subclass's.
/// </summary>
public abstract class ShellFlight : Behaviour
{
    public Rigidbody2D? Rib;

    private bool burst;

    protected override void Start() => Rib = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (Rib is not null) TankMechanics.FaceFlight(transform, Rib.velocity);
    }

    protected sealed override void OnTriggerEnter2D(Collider2D other)
    {
        if (!enabled || burst) return;
        Touch(other);
    }

    /// <summary>Reacts to a collider that entered the shell's trigger; call <see cref="Burst"/> to end the shell.</summary>
    protected abstract void Touch(Collider2D other);

    /// <summary>Ends the shell at the end of the frame; its position stays valid for the effect.</summary>
    protected void Burst()
    {
        burst = true;
        Destroy(gameObject);
    }
}
