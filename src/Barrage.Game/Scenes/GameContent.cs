using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>Registers every scene of the game with a game context.</summary>
public static class GameContent
{
    public static void Register(GameContext context, GameConfig config)
    {
        context.Scenes.Register("Menu", MenuScene.Build);
        context.Scenes.Register(TrainingScene.Name, TrainingScene.Build);
        Platform.AdvertHost.Install(context, config);
    }
}
