using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>Registers every scene of the game with a game context.</summary>
public static class GameContent
{
    public static void Register(GameContext context, GameConfig config)
    {
        context.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        context.Scenes.Register(TrainingScene.Name, TrainingScene.Build);
        context.Scenes.Register(PlayGameScene.Name, c => PlayGameScene.Build(c, config));
        context.Scenes.Register(JoinScene.Name, c => JoinScene.Build(c, config.Room ?? ""));
        Platform.AdvertHost.Install(context, config);
    }
}
