using Barrage.Engine.Core;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>The battle controller of the duel. Its full behaviour is being written; this is the shape others use.</summary>
public sealed class GameControl : NetworkBehaviour
{
    private static readonly ContextValue<GameControl?> instance = new();

    public static GameControl? Instance { get => instance.Value; set => instance.Value = value; }

    public typePlayer _typePlayer;
    public bool isMovePlayer;

    protected override void OnCreated() => Instance = this;

    public void StartGame() { }

    public void ReloadFlag() { }
}
