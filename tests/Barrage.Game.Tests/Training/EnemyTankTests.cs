/*
 * Lets enemy tanks fall, aim, move and take hits in a headless training game, and checks each
 * behaviour by itself. Each test opens its own game, holds the spawner and adds one enemy at a
 * known point, so no other enemy disturbs the counts. Hits and moves are called directly inside
 * the game's scope, while shooting, falling and removal come from stepped frames.
 */
using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

public class EnemyTankTests
{
    private static readonly Vector3 Sky = new(50f, 40f, 0f);

    [Fact]
    public void Two_hits_leave_ten_health_and_the_third_scores_once_and_removes_the_enemy_at_the_end_of_the_frame()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(Sky);
        // The kill count is compared with its value before the hits, not with a fixed number.
        int desBefore = training.Game.In(() => UITraining.des);

        training.Game.In(enemy.CheckHit);
        training.Step();
        training.Game.In(enemy.CheckHit);
        training.Step();
        Assert.Equal((10, 0), (enemy.Health, training.Screen.Score));

        training.Game.In(enemy.CheckHit);
        // The third hit has landed, but the enemy stays counted until the frame ends, so this must
        // be read before the step.
        Assert.Equal(1, training.EnemyCount);
        training.Step();

        Assert.Equal(1, training.Screen.Score);
        Assert.Equal(desBefore + 1, training.Game.In(() => UITraining.des));
        Assert.Equal(0, training.EnemyCount);
        Assert.False(enemy.IsAlive);
    }

    [Fact]
    public void An_enemy_always_faces_left_and_aims_between_flat_and_about_53_degrees_firing_first_after_about_3_5_seconds()
    {
        using var training = new TrainingTestGame(seed: 11);
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(Sky);
        float firstShot = -1f, time = 0f;
        var directions = new List<Vector3>();
        // 720 frames make twelve seconds, long enough for several aims and shots.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            int shellsBefore = training.Shells().Count;
            training.Step();
            time += Support.TestGame.Frame;
            // A rise in the shell count across one step marks a shot; the negative start value
            // lets only the first be recorded.
            if (firstShot < 0f && training.Shells().Count > shellsBefore) firstShot = time;
            if (time > 3.1f) directions.Add(enemy.tempDirection);
            Assert.Equal(-1f, enemy.transform.localScale.X);
        }

        Assert.InRange(firstShot, 3.45f, 3.6f);
        foreach (var d in directions)
        {
            // X is negated because the enemy faces left, so flat fire is 0 degrees. A direction of
            // (-0.6, 0.8) gives atan2(0.8, 0.6), about 53.13, just under the limit.
            float elevation = MathF.Atan2(d.Y, -d.X) * TankMechanics.DegreesPerRadian;
            Assert.True(d.X < 0f);
            Assert.InRange(elevation, 0f, 53.14f);
            Assert.Equal(1f, d.Length(), 4);
        }
        Assert.True(directions.Distinct().Count() > 5);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(-0.4f, false)]
    [InlineData(0.6f, true)]
    [InlineData(-0.6f, true)]
    public void An_enemy_within_half_a_unit_of_its_target_stays_put(float targetOffset, bool moves)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(Sky);
        float x = enemy.transform.position.X;
        enemy.tempMove.X = x + targetOffset;
        enemy.timeMove = 100f;

        training.Game.In(enemy.MoveTank);

        float moved = enemy.transform.position.X - x;
        // One call covers one frame at 10 units a second, about 0.167 units, towards the target's
        // side.
        if (moves) Assert.Equal(MathF.Sign(targetOffset) * 10f * Support.TestGame.Frame, moved, 4);
        else Assert.Equal(0f, moved);
    }

    [Fact]
    public void The_balloon_slows_the_fall_and_goes_after_five_seconds()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(new Vector3(50f, 65f, 0f));
        var body = enemy.GetComponent<Engine.Physics.Rigidbody2D>()!;
        Assert.True(body.gravityScale < 1f);

        // 4.9 seconds and then 0.2 more put the two balloon checks on either side of the
        // five-second mark.
        training.Game.RunFor(4.9f);
        Assert.True(enemy.Balloon!.activeSelf && !enemy.Balloon.IsDestroyed);
        training.Game.RunFor(0.2f);
        Assert.True(enemy.Balloon.IsDestroyed);
        Assert.Equal(1f, body.gravityScale);

        training.Game.RunFor(8f);
        Assert.InRange(enemy.transform.position.Y, 4f, 10f);
    }
}
