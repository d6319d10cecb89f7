using System.Diagnostics;
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Scenes;
using Barrage.Game.Shared;
using Barrage.Game.Training;

namespace Barrage.Bench;

/// <summary>
/// Plays training headless for minutes of game time, as a player would: the tank fires about
/// once a second at angles that sweep over the enemies' side, it is destroyed every minute and a
/// half at the latest, and each time the player plays again or goes to the lobby and back. Every minute of game time it reports the
/// managed heap after a full collection, the process's memory, and what the scene holds, so
/// growth shows as a rising column.
/// </summary>
public static class SoakRun
{
    private const float FrameTime = 1f / 60f;
    private const int FramesAMinute = 3600;
    private const int FramesBetweenShots = 50;
    private const int LobbyFrames = 120;
    // The computer tanks seldom destroy the player: a round is ended by hand now and then.
    private const int FramesARound = 5400;

    public static int Run(int minutes)
    {
        var game = new Engine.Core.Game(new GameServices { Random = new GameRandom(7), Log = new SilentLog(), Prefs = PreferenceStore.InMemory() });
        game.Setup(context => GameContent.Register(context, new GameConfig()));
        game.LoadFirstScene(TrainingScene.Name);
        var soak = new Player(game);

        Console.WriteLine($"Soak: {minutes} minutes of training at 60 frames a second of game time, headless.");
        Console.WriteLine("minute   managed MB   process MB   objects   behaviours   bodies   tweens   rounds   shots");
        var watch = Stopwatch.StartNew();
        var heaps = new List<double>();
        Report(0, game, soak, heaps);
        for (int minute = 1; minute <= minutes; minute++)
        {
            for (int frame = 0; frame < FramesAMinute; frame++) soak.Step();
            Report(minute, game, soak, heaps);
        }
        watch.Stop();
        game.Dispose();

        // The first minute warms caches up (pictures, templates, the JIT): growth counts from there.
        double growth = heaps[^1] - heaps[1];
        Console.WriteLine($"Managed heap from minute 1 to {minutes}: {growth:+0.00;-0.00} MB ({watch.Elapsed.TotalSeconds:N1} s of real time).");
        return growth > 2.0 ? 1 : 0;
    }

    private static void Report(int minute, Engine.Core.Game game, Player soak, List<double> heaps)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        heaps.Add(managed);
        using var process = Process.GetCurrentProcess();
        double resident = process.WorkingSet64 / 1048576.0;
        var context = game.Context;
        int objects = context.Scene.Roots.Sum(Count);
        Console.WriteLine($"{minute,6} {managed,12:N2} {resident,12:N1} {objects,9} {context.Scene.BehaviourCount,12} {context.Physics.BodyCount,8} {context.Tweens.Count,8} {soak.Rounds,8} {soak.Shots,7}");
    }

    private static int Count(GameObject root) => 1 + root.transform.Children.Sum(child => Count(child.gameObject));

    /// <summary>The soak's player: fires, and after each end plays again or takes a trip to the lobby.</summary>
    private sealed class Player(Engine.Core.Game game)
    {
        private int frame;
        private int lobbyFramesLeft;

        public int Rounds { get; private set; }
        public int Shots { get; private set; }

        public void Step()
        {
            frame++;
            using (game.Context.Enter()) Act();
            game.Step(FrameTime);
        }

        private void Act()
        {
            var scenes = game.Context.Scenes;
            if (scenes.HasPendingLoad) return;
            if (scenes.ActiveSceneName == SceneNames.Menu)
            {
                if (--lobbyFramesLeft <= 0) scenes.LoadScene(TrainingScene.Name);
                return;
            }
            if (UITraining.Instance is { PanelEndGame.activeSelf: true } screen)
            {
                Rounds++;
                if (Rounds % 3 == 0)
                {
                    lobbyFramesLeft = LobbyFrames;
                    screen.BackOK();
                }
                else screen.PlayAgain();
                return;
            }
            if (GameControlTraining.Instance is not { } control) return;
            if (frame % FramesARound == 0 && control.Tank1?.GetComponent<TankControlTraining>() is { } tank)
                while (tank.Health > 0) tank.OneHit();
            if (frame % FramesBetweenShots != 0) return;
            float angle = 0.35f + 0.9f * ((frame / FramesBetweenShots) % 10) / 10f;
            control.AddBullet(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f));
            Shots++;
        }
    }
}
