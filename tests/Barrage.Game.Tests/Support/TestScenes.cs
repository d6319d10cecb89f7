using Barrage.Engine.Core;

namespace Barrage.Game.Tests.Support;

/// <summary>Headless games whose one scene a test builds itself, for pieces tried apart from the real scenes; each game is the caller's to dispose.</summary>
public static class TestScenes
{
    public static Engine.Core.Game With(Action<GameContext> build, int seed = 1)
    {
        var game = new Engine.Core.Game(new GameServices { Random = new GameRandom(seed) });
        game.Setup(c => c.Scenes.Register("Test", build));
        game.LoadFirstScene("Test");
        return game;
    }

    public static T In<T>(this Engine.Core.Game game, Func<T> read)
    {
        using var scope = game.Context.Enter();
        return read();
    }

    public static void In(this Engine.Core.Game game, Action act)
    {
        using var scope = game.Context.Enter();
        act();
    }
}
