using Barrage.Engine.Core;

namespace Barrage.Game.Battle;

/// <summary>Removes its own object a set time after it starts; effects use it to clear themselves.</summary>
public sealed class AutoDestroyOB : Behaviour
{
    public float time;

    protected override void Start() => Destroy(gameObject, time);
}
