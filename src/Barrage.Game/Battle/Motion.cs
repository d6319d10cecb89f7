using System.Numerics;

namespace Barrage.Game.Battle;

/// <summary>Straight-line movement toward a point at a capped step, shared by the camera and the shark.</summary>
public static class Motion
{
    /// <summary>Moves from one point toward another by at most maxStep; stops on the target.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return to;
        return from + delta / distance * maxStep;
    }
}
