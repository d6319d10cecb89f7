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
    protected override (Vector3 own, Vector3 target)? Ends(Camera camera, Canvas canvas)
    {
        var own = GameControlTraining.Instance?.Tank1;
        if (own is not { IsDestroyed: false } || UITraining.Instance is { IsOver: true }) return null;
        var from = own.transform.position;
        (Vector3 at, float distance)? nearest = null;
        foreach (var enemy in Context.Scene.FindAll<TankEnemy>())
        {
            if (enemy.gameObject.IsDestroyed) continue;
            var at = enemy.transform.position;
            float distance = Vector3.Distance(from, at);
            if (nearest is { } best && best.distance <= distance) continue;
            if (!InView(canvas, camera.WorldToScreenPoint(at))) nearest = (at, distance);
        }
        return nearest is { } found ? (from, found.at) : null;
    }

    protected override IEnumerable<Vector3> TanksInView(Camera camera, Canvas canvas)
    {
        foreach (var enemy in Context.Scene.FindAll<TankEnemy>())
            if (!enemy.gameObject.IsDestroyed && InView(canvas, camera.WorldToScreenPoint(enemy.transform.position)))
                yield return enemy.transform.position;
    }
}
