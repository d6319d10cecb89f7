using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Tests.Support;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

/// <summary>The training scene in a test game, with short ways to its controller, tank, screen and enemies.</summary>
internal sealed class TrainingTestGame : IDisposable
{
    public TrainingTestGame(int seed = 1, Engine.Platform.PreferenceStore? prefs = null, GameConfig? config = null)
    {
        Game = new TestGame("Training", seed, prefs, config);
        Game.Step();
    }

    public TestGame Game { get; }

    public GameControlTraining Control => Game.In(() => GameControlTraining.Instance!);
    public TankControlTraining Tank => Control.Tank1!.GetComponent<TankControlTraining>()!;
    public UITraining Screen => Game.In(() => UITraining.Instance!);
    public int EnemyCount => Control.ParentTank!.transform.childCount;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Keeps the spawner from dropping enemies while a test looks at something else.</summary>
    public void HoldSpawner() => Control.timeAddEnemy = float.MaxValue;

    /// <summary>Clones an enemy at a point, as the spawner does, and runs its start-up.</summary>
    public TankEnemy AddEnemyAt(Vector3 position)
    {
        var enemy = Game.In(() =>
        {
            var obj = GameObject.Instantiate(Control.TankEnemy!, position, Vector3.Zero);
            obj.transform.SetParent(Control.ParentTank!.transform, worldPositionStays: true);
            return obj.GetComponent<TankEnemy>()!;
        });
        Game.Step();
        return enemy;
    }

    /// <summary>Every shell now in flight, with its body.</summary>
    public List<Rigidbody2D> Shells() => Game.In(() =>
        Game.Context.Scene.FindAll<BulletControlTraining>().Select(b => b.GetComponent<Rigidbody2D>()!).ToList());

    public void Dispose() => Game.Dispose();
}
