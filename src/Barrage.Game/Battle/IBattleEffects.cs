using System.Numerics;

namespace Barrage.Game.Battle;

/// <summary>The online battle controller's tank-impact effect, as the water asks for it.</summary>
public interface IBattleEffects
{
    void AddEFTankHit(Vector3 position);
}
