using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Game.Networking;

namespace Barrage.Game.Battle;

/// <summary>
/// Every machine flies its own shell of each shot. The copies of other machines' shells that
/// arrive here stay inert and unseen: no physics, no pictures, no contacts. When this machine's
/// own shell bursts, its unseen copies leave the room too, so a long match does not fill the
/// room with dead shells (the room refuses spawns past its object limit, which would stop the
/// shots) and a player who joins later is not sent every shell ever fired.
/// </summary>
public sealed class ShellCopy : Behaviour
{
    private readonly List<SpriteRenderer> renderers = new();

    protected override void Start()
    {
        if (GetComponent<NetworkView>() is not { isMine: false }) return;
        if (GetComponent<Rigidbody2D>() is { } body) body.simulated = false;
        if (GetComponent<BulletControl>() is { } control) control.enabled = false;
        gameObject.GetComponents(renderers);
        foreach (var r in renderers) r.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<NetworkView>() is { isMine: true, viewID: > 0 } && Network.Client is { HoldsSeat: true }) Network.Destroy(gameObject);
    }
}
