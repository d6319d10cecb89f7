using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Scenes;
using Barrage.Game.Training;

namespace Barrage.Bench;

/// <summary>A training game with four enemies already dropped, firing blind, so shells are in flight.</summary>
public static class TrainingBenchmark
{
    public static Engine.Core.Game Create()
    {
        var game = new Engine.Core.Game(new GameServices { Random = new GameRandom(42), Log = new SilentLog() });
        game.Setup(context => GameContent.Register(context, new GameConfig()));
        game.LoadFirstScene(TrainingScene.Name);
        game.Step(1f / 60f);
        using (game.Context.Enter())
            for (int i = 0; i < GameControlTraining.MaxEnemies; i++) GameControlTraining.Instance!.AddEnemy();
        return game;
    }

    /// <summary>Frames a second of the training scenario.</summary>
    public static double Run() => FrameBenchmark.Measure("training", Create()).FramesPerSecond;
}
