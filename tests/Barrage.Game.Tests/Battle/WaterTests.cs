/*
 * Drops an enemy, the player's tank and a duel tank into the channel of the training map and
 * checks what the water does to each. Each test runs its own training game, holds the spawner,
 * puts the tank above the channel and steps until an outcome shows. Results are read from health,
 * score and advert requests, and the splash is found either as a scene object or through a
 * recording hook.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Scenes;
using Barrage.Game.Tests.Training;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Battle;

public class WaterTests
{
    private static readonly Vector3 AboveTheChannel = new(TrainingScene.Map.WaterX, 0f, 0f);
    private static readonly Vector3 WaterPosition = new(TrainingScene.Map.WaterX, TrainingScene.Map.SeaLevel, 0f);

    [Fact]
    public void An_enemy_that_falls_in_takes_thirteen_hits_and_scores_eleven_with_a_splash_at_the_water()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        // Taken before the fall, so the later check is on the gain of 11 whatever the counter held
        // at the start.
        int desBefore = training.Game.In(() => UITraining.des);
        var enemy = training.AddEnemyAt(AboveTheChannel);
        // Aims the movement at the spot the enemy already has and puts both timers out of reach,
        // so moving off or shooting does not disturb the fall.
        enemy.tempMove.X = AboveTheChannel.X;
        enemy.timeMove = enemy.timeShoot = float.MaxValue;

        Assert.True(training.Game.Game.RunUntil(() => !enemy.IsAlive, 60 * 6));

        Assert.Equal(-100, enemy.Health);
        Assert.Equal(11, training.Screen.Score);
        Assert.Equal(desBefore + 11, training.Game.In(() => UITraining.des));
        Assert.Contains(TankBursts(training), p => Vector3.Distance(p, WaterPosition) < 0.01f);
    }

    [Fact]
    public void The_player_tank_that_drives_in_ends_the_game_four_times_with_no_warning_over_the_end_and_keeps_no_health()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Control.Tank1!.transform.position = AboveTheChannel;

        Assert.True(training.Game.Game.RunUntil(() => training.Screen.PanelEndGame!.activeSelf, 60 * 3));
        // Two more steps after the panel appears give a late warning the chance to show before it
        // is checked.
        training.Step(2);

        Assert.Equal(0, training.Tank.Health);
        Assert.Equal(0f, training.Screen.imHealthTank!.fillAmount);
        // The half-health warning raised on the way down does not come over the end panel.
        Assert.False(training.Screen.notice!.activeSelf);
        // The whole sequence is compared, so a fifth request fails as surely as a missing one.
        Assert.Equal(Enumerable.Repeat("loadNative", 4), training.Game.AdvertCalls);
    }

    [Fact]
    public void A_duel_tank_that_falls_in_reports_eleven_hits_through_its_hook_and_the_splash_through_the_controller_hook()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var effects = new RecordedEffects();
        var tank = training.Game.In(() =>
        {
            // The hook is replaced before the tank exists, so its splash is recorded here.
            BattleHooks.Effects = effects;
            var obj = new GameObject("Duel tank") { tag = Game.Shared.Tag.Tank };
            obj.transform.position = AboveTheChannel;
            obj.AddComponent(new Rigidbody2D());
            obj.AddComponent(new BoxCollider2D { size = new Vector2(4f, 2f) });
            return obj.AddComponent(new CountingTank());
        });

        // The run stops once a hit is seen, so all 11 hits must land in the same step.
        Assert.True(training.Game.Game.RunUntil(() => tank.Hits > 0, 60 * 3));

        Assert.Equal(11, tank.Hits);
        // List equality also proves that there was exactly one splash.
        Assert.Equal([WaterPosition], effects.Positions);
        Assert.Equal(0, training.Screen.Score);
    }

    private static List<Vector3> TankBursts(TrainingTestGame training) => training.Game.In(() =>
        training.Game.Context.Scene.Roots.Where(r => r.name == "EFTankHit" && !r.IsDestroyed).Select(r => r.transform.position).ToList());

    /// <summary>
    /// Counts the calls instead of losing health, which makes the number of hits readable.
    /// </summary>
    private sealed class CountingTank : Behaviour, IOnlineTankHit
    {
        public int Hits { get; private set; }
        public void CheckHit() => Hits++;
    }

    private sealed class RecordedEffects : IBattleEffects
    {
        public List<Vector3> Positions { get; } = new();
        public void AddEFMapHit(Vector3 position) { }
        public void AddEFTankHit(Vector3 position) => Positions.Add(position);
    }
}
