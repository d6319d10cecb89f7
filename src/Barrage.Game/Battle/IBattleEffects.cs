using System.Numerics;

namespace Barrage.Game.Battle;

/// <summary>The impact effects a battle controller (the duel's or training's) clones where shells and the water ask.</summary>
public interface IBattleEffects
{
    void AddEFMapHit(Vector3 position);

    void AddEFTankHit(Vector3 position);
}
