using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>Registers every scene of the game with a game context.</summary>
public static class GameContent
{
    private static readonly ContextValue<GameConfig?> current = new();

    /// <summary>How the running game was started, for the scene data that depends on it.</summary>
    public static GameConfig Config => current.Value ?? new GameConfig();

    public static void Register(GameContext context, GameConfig config)
    {
        current.Set(context, config);
        context.Scenes.Register(LobbyScene.Name, _ => LobbyScene.Build());
        context.Scenes.Register(TrainingScene.Name, _ => TrainingScene.Build());
        context.Scenes.Register(PlayGameScene.Name, c => PlayGameScene.Build(c, config));
        context.Scenes.Register(JoinScene.Name, _ => JoinScene.Build(config.Room ?? ""));
        Platform.AdvertHost.Install(context, config);
    }
}
