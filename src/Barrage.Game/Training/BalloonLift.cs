using Barrage.Engine.Core;
using Barrage.Engine.Physics;

namespace Barrage.Game.Training;

/// <summary>
/// An enemy's balloon: while it exists the enemy's body falls at a fraction of full gravity, so
/// the enemy drifts down from the sky; when the balloon goes, full gravity returns.
/// </summary>
public sealed class BalloonLift : Behaviour
{
    public float liftedGravityScale = 0.2f;

    private Rigidbody2D? body;
    private float normalGravityScale = 1f;

    protected override void Start()
    {
        body = transform.parent?.gameObject.GetComponentInParent<Rigidbody2D>();
        if (body is null) return;
        normalGravityScale = body.gravityScale;
        body.gravityScale = liftedGravityScale;
    }

    protected override void OnDestroy()
    {
        if (body is not null) body.gravityScale = normalGravityScale;
    }
}
