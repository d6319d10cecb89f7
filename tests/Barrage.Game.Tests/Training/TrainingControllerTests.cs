/*
 * Checks the training controller's two jobs: dropping enemies on a timer up to a limit, and
 * driving the player's tank. Spawn tests count the children of ParentTank, or the enemy count,
 * around stepped frames. Driving is tested once by a direct call and once through a key press that
 * passes through input and the joystick.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Tests.Support;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

public class TrainingControllerTests
{
    [Fact]
    public void The_first_enemy_drops_about_a_second_after_the_start_within_the_band_at_height_65()
    {
        using var game = new TestGame("Training", seed: 7);
        // 0.95 seconds is 57 frames and the next 0.1 is 6 more, so the drop must fall between
        // frames 57 and 63.
        game.RunFor(0.95f);
        Assert.Equal(0, game.In(() => GameControlTraining.Instance!.ParentTank!.transform.childCount));

        game.RunFor(0.1f);
        var enemy = game.In(() => GameControlTraining.Instance!.ParentTank!.transform.GetChild(0));
        Assert.InRange(enemy.position.X, 20f, 80f);
        // The enemy may already have fallen for a few frames, hence a unit of room below 65.
        Assert.InRange(enemy.position.Y, 64f, 65f);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    public void A_due_spawn_adds_an_enemy_only_below_four_and_always_rearms_the_timer(int present, int expected)
    {
        using var training = new TrainingTestGame();
        var control = training.Control;
        training.Game.In(() =>
        {
            // Bare objects under ParentTank count towards the limit just as real enemies do.
            for (int i = 0; i < present; i++) new GameObject("Placeholder enemy").transform.SetParent(control.ParentTank!.transform);
        });
        // Less than one frame remains, so the next step makes the spawn due.
        control.timeAddEnemy = 0.001f;
        training.Step();

        Assert.Equal(expected, training.EnemyCount);
        // The timer is set again even when nothing is added; 0.02 allows for one frame of
        // countdown.
        Assert.InRange(control.timeAddEnemy, 3.5f - 0.02f, 5f);
    }

    [Fact]
    public void The_spawner_keeps_at_most_four_enemies_over_a_long_game()
    {
        using var training = new TrainingTestGame(seed: 3);
        int most = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            training.Step();
            most = Math.Max(most, training.EnemyCount);
        }
        // Equality also proves that the limit was reached: with at most five seconds between
        // drops, four enemies need about 16 of the 40 seconds.
        Assert.Equal(4, most);
    }

    [Theory]
    [InlineData(1f, 1f, 10f)]
    [InlineData(0.5f, 1f, 5f)]
    [InlineData(0.5f, -1f, 5f)]
    [InlineData(-1f, -1f, -10f)]
    public void The_movement_joystick_drives_the_tank_along_its_own_axis_whatever_its_mirroring(float deflection, float mirror, float worldSpeed)
    {
        using var training = new TrainingTestGame();
        var tank = training.Control.Tank1!.transform;
        tank.localScale = new Vector3(mirror, 1f, 1f);
        float before = tank.position.X;

        // A deflection of 0.5 at 10 units a second moves the tank 5/60, about 0.083 units, to the
        // right even when its scale is mirrored.
        training.Game.In(() => training.Control.MoveGameOB(training.Control.Tank1!, deflection, GameControlTraining.MoveSpeed));

        Assert.Equal(before + worldSpeed * TestGame.Frame, tank.position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keyboard_drives_the_tank_through_the_movement_joystick_also_after_the_end_of_the_game(bool ended)
    {
        using var training = new TrainingTestGame();
        if (ended) training.Game.In(() => { for (int i = 0; i < 10; i++) training.Tank.CheckHit(); });
        training.Step();
        int enemiesBefore = training.EnemyCount;
        float before = training.Control.Tank1!.transform.position.X;

        // The key is never released, so it stays down for the half second: 10 units a second gives
        // about 5 units.
        training.Game.Push(Engine.Input.InputEvent.Press(Engine.Input.Key.D));
        training.Game.RunFor(0.5f);

        Assert.Equal(ended, training.Screen.PanelEndGame!.activeSelf);
        Assert.InRange(training.Control.Tank1.transform.position.X - before, 4.5f, 5.5f);
        // With the half second before it, this outlasts the longest spawn interval of five
        // seconds, so a drop must come.
        training.Game.RunFor(5f);
        Assert.True(training.EnemyCount > enemiesBefore, "enemies keep dropping");
    }
}
