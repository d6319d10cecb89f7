using Barrage.Engine.Core;

namespace Barrage.Engine.Tests;

/// <summary>Builds headless games whose one scene is made by the test; each game is the caller's to dispose.</summary>
internal static class TestGames
{
    public const float Frame = 1f / 60f;

    public static Game WithScene(Action<GameContext> build, string name = "Test")
    {
        var game = new Game();
        game.Setup(c => c.Scenes.Register(name, build));
        game.LoadFirstScene(name);
        return game;
    }
}
