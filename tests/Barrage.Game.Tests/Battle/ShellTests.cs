using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Scenes;
using Barrage.Game.Tests.Training;

namespace Barrage.Game.Tests.Battle;

public class ShellTests
{
    public static TheoryData<string, Vector2, float> Landings => new()
    {
        // Straight down onto the point where two ground strips meet: both report the contact.
        { "on the seam of two strips", TrainingScene.Map.Lands[1][5], TrainingScene.Map.Lands[1][5].Y },
        // Into the channel: the water is no ground, the sea bed below it is.
        { "into the water", new Vector2(TrainingScene.Map.WaterX, TrainingScene.Map.SeaLevel), TrainingScene.Map.SeaBed },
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

    private static List<Vector3> Effects(TrainingTestGame training, string name) => training.Game.In(() =>
        training.Game.Context.Scene.Roots.Where(r => r.name == name && !r.IsDestroyed).Select(r => r.transform.position).ToList());
}
