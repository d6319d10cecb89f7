using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;

namespace Barrage.Game.Battle;

/// <summary>The opponent is usually out of view in a duel: while it is, the edge arrow points at its tank.</summary>
public sealed class OpponentPointer : EdgePointer
{
    private TankControl? opponent;

    protected override (Vector3 own, Vector3 target)? Ends(Camera camera, Canvas canvas)
    {
        var own = GameControl.Instance?.Tank1;
        if (own is not { IsDestroyed: false } || Opponent() is not { } other) return null;
        return (own.transform.position, other.transform.position);
    }

    /// <summary>The other player's tank: the tank on this machine that this machine does not own.</summary>
    private TankControl? Opponent()
    {
        if (opponent is { IsAlive: true }) return opponent;
        opponent = null;
        foreach (var tank in Context.Scene.FindAll<TankControl>())
            if (tank.IsAlive && tank.networkView is { isMine: false }) opponent = tank;
        return opponent;
    }
}
