using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Battle;

namespace Barrage.Game.Training;

/// <summary>
/// In training the edge arrow points at the nearest enemy out of view, while the player's tank is
/// in the game; the enemies in view are the tanks it must not cover.
/// </summary>
public sealed class EnemyPointer : EdgePointer
{
    // Filled while looking for the nearest enemy out of view, and kept from frame to frame, so the arrow costs no allocation.
    private readonly List<Vector3> inView = [];

    protected override (Vector3 own, Vector3 target)? Ends(Camera camera, Canvas canvas)
    {
        inView.Clear();
        var own = GameControlTraining.Instance?.Tank1;
        if (own is not { IsDestroyed: false } || UITraining.Instance is { IsOver: true }) return null;
        var from = own.transform.position;
        (Vector3 at, float distance)? nearest = null;
        foreach (var enemy in Context.Scene.FindAll<TankEnemy>())
        {
            if (enemy.gameObject.IsDestroyed) continue;
            var at = enemy.transform.position;
            if (InView(canvas, camera.WorldToScreenPoint(at)))
            {
                inView.Add(at);
                continue;
            }
            float distance = Vector3.Distance(from, at);
            if (nearest is not { } best || distance < best.distance) nearest = (at, distance);
        }
        return nearest is { } found ? (from, found.at) : null;
    }

    protected override IReadOnlyList<Vector3> TanksInView() => inView;
}
