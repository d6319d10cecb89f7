using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>The lobby scene.</summary>
public static class MenuScene
{
    public static void Build(GameContext context)
    {
        _ = new GameObject("Menu");
    }
}
