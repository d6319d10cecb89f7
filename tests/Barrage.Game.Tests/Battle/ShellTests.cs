using System.Numerics;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Scenes;
using Barrage.Game.Tests.Training;

namespace Barrage.Game.Tests.Battle;

public class ShellTests
{
    /// <summary>A point three quarters of the way down the eastern land's western shore.</summary>
    private static readonly Vector2 Shore = TrainingScene.Map.WithShores(TrainingScene.Map.Lands[1])[1];

    public static TheoryData<string, Vector2, float> Landings => new()
    {
        // Straight down onto the point where two ground strips meet: both report the contact.
        { "on the seam of two strips", TrainingScene.Map.Lands[1][5], TrainingScene.Map.Lands[1][5].Y },
        // Into the channel: the water is no ground, the sea bed below it is.
        { "into the water", new Vector2(TrainingScene.Map.WaterX, TrainingScene.Map.SeaLevel), TrainingScene.Map.SeaBed },
        // The shore where a land rounds off into the sea is ground too, as it is painted.
        { "on a shore", Shore, Shore.Y },
        // A miss that flies past the last land still comes down somewhere, and goes.
        { "into the sea beyond the land", new Vector2(250f, TrainingScene.Map.SeaLevel), TrainingScene.Map.SeaBed },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_falling_shell_bursts_once_on_the_first_ground_below_it(string where, Vector2 ground, float burstHeight)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Game.In(() =>
        {
            var shell = training.Tank.PrefabBullet!;
            TankMechanics.LaunchShell(shell, new Vector3(ground.X, ground.Y + 4f, 0f), new Vector3(0f, -1f, 0f), 30f);
        });

        Assert.True(training.Game.Game.RunUntil(() => training.Shells().Count == 0, 60 * 3), where);

        var burst = Assert.Single(Effects(training, "EFMapHit"));
        Assert.Equal(burstHeight, burst.Y, 1f);
        Assert.Equal(ground.X, burst.X, 0.01f);
        Assert.Empty(Effects(training, "EFTankHit"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shell_bursts_once_on_an_enemy_or_the_players_tank_whoever_fired_it(bool onEnemy)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(new Vector3(50f, 40f, 0f));
        var target = onEnemy ? enemy.transform : training.Tank.transform;
        training.Game.In(() =>
        {
            var shell = enemy.PrefabBullet!;
            TankMechanics.LaunchShell(shell, target.position + new Vector3(0f, 4f, 0f), new Vector3(0f, -1f, 0f), 30f);
        });

        Assert.True(training.Game.Game.RunUntil(() => training.Shells().Count == 0, 60));

        Assert.Equal(onEnemy ? (20, 100) : (30, 90), (enemy.Health, training.Tank.Health));
        Assert.Single(Effects(training, "EFTankHit"));
        Assert.Empty(Effects(training, "EFMapHit"));
    }

    [Fact]
    public void A_shell_touching_the_ground_and_a_tank_in_one_step_hits_both()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Step(120);
        // The tank stands at its start on a corner of the ground (x 8, height 2.5), its box a little
        // above it on its treads: a shell between the two overlaps both at once.
        var ground = TrainingScene.Map.Lands[1][3];
        var feet = training.Game.In(() =>
        {
            var box = training.Tank.GetComponent<BoxCollider2D>()!;
            var p = training.Tank.transform.position;
            float bottom = p.Y + box.offset.Y - box.size.Y / 2f;
            Assert.InRange(bottom - ground.Y, 0f, 2f * BattleTemplates.ShellRadius);
            return new Vector3(ground.X, (bottom + ground.Y) / 2f, 0f);
        });
        training.Game.In(() => TankMechanics.LaunchShell(training.Tank.PrefabBullet!, feet, new Vector3(0f, -1f, 0f), 0.01f));
        training.Step();

        Assert.Empty(training.Shells());
        Assert.Equal(90, training.Tank.Health);
        Assert.Single(Effects(training, "EFTankHit"));
        Assert.Single(Effects(training, "EFMapHit"));
    }

    private static List<Vector3> Effects(TrainingTestGame training, string name) => training.Game.In(() =>
        training.Game.Context.Scene.Roots.Where(r => r.name == name && !r.IsDestroyed).Select(r => r.transform.position).ToList());
}
