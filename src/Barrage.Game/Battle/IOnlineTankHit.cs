namespace Barrage.Game.Battle;

/// <summary>
/// A tank of the online duel as the water sees it: a component on the object that carries the
/// "Tank" collider. <c>CheckHit</c> reports one hit on that tank; the tank decides on its owner's
/// machine whether the hit counts.
/// </summary>
public interface IOnlineTankHit
{
    void CheckHit();
}
