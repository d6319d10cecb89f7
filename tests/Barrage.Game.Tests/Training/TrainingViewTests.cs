/*
 * Runs the training scene headlessly and checks what its camera and edge arrow show. Each test
 * builds a TrainingTestGame, stops the spawner, moves the player's tank and lets game time run
 * before reading anything. Enemies are then added or moved by hand, and a frame has to pass before
 * the marker and its label reflect the change. OnScreen is the shared measure of being in view.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

/// <summary>What the training camera and its edge arrow show of the player's tank and the enemies.</summary>
public class TrainingViewTests
{
    [Theory]
    [InlineData(-145f)]
    [InlineData(-60f)]
    [InlineData(8f)]
    [InlineData(108f)]
    public void The_camera_keeps_the_players_tank_in_view_on_both_islands(float x)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Game.In(() => training.Control.Tank1!.transform.position = new Vector3(x, 9f, 0f));

        // The tank has just jumped, so the camera needs time to catch up. The assertion reads the
        // tank's position after the run, not the x it was placed at, so it still holds if the tank
        // has moved meanwhile.
        training.Game.RunFor(8f);

        Assert.True(training.Game.In(() => OnScreen(training.Control.Tank1!.transform.position)));
    }

    [Fact]
    public void The_edge_arrow_points_at_the_nearest_enemy_out_of_view_and_goes_when_every_enemy_is_in_view()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Game.In(() => training.Control.Tank1!.transform.position = new Vector3(-100f, 9f, 0f));
        training.Game.RunFor(6f);
        var pointer = training.Game.In(() => training.Game.Context.Scene.FindAll<EnemyPointer>().Single());
        // With no enemy in the scene the marker must be hidden, which makes the later visible
        // state the work of the added enemies.
        Assert.False(pointer.marker!.gameObject.activeSelf);

        // The farther enemy is added first on purpose of the check: an arrow that took the first
        // enemy found would read about 200 m, while the nearest gives about 140 m.
        var far = training.AddEnemyAt(new Vector3(100f, 9f, 0f));
        var near = training.AddEnemyAt(new Vector3(40f, 9f, 0f));
        training.Step();

        var (shown, label, markerX) = training.Game.In(() => (pointer.marker.gameObject.activeSelf, pointer.txtDistance!.text, pointer.marker.anchoredPosition.X));
        var expected = training.Game.In(() => MathF.Round(Vector3.Distance(training.Control.Tank1!.transform.position, near.transform.position)));
        Assert.True(shown);
        Assert.Equal($"{expected} m", label);
        Assert.True(markerX > 640f, "the arrow is on the right edge, towards the enemies");

        // Both enemies brought into view: nothing left to point at.
        training.Game.In(() =>
        {
            // Both enemies are set 6 units from the tank, one on each side, so neither direction
            // may leave an arrow behind.
            var tank = training.Control.Tank1!.transform.position;
            far.transform.position = tank + new Vector3(6f, 0f, 0f);
            near.transform.position = tank + new Vector3(-6f, 0f, 0f);
        });
        training.Step();
        Assert.False(training.Game.In(() => pointer.marker.gameObject.activeSelf));
    }

    [Fact]
    public void The_edge_arrow_hides_while_an_enemy_in_view_stands_where_it_would_be_and_comes_back_when_that_enemy_moves_on()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        training.Game.In(() => training.Control.Tank1!.transform.position = new Vector3(-100f, 9f, 0f));
        training.Game.RunFor(6f);
        var pointer = training.Game.In(() => training.Game.Context.Scene.FindAll<EnemyPointer>().Single());
        var beyond = training.AddEnemyAt(new Vector3(100f, 9f, 0f));
        training.Step();
        Assert.True(training.Game.In(() => pointer.marker!.gameObject.activeSelf));

        // An enemy in view just where the arrow is drawn, the nearest one out of view behind it.
        var spot = training.Game.In(() =>
        {
            // The marker's canvas position goes to screen and then to world coordinates, which
            // gives the point where an enemy would be drawn under the arrow.
            var canvas = pointer.marker!.Canvas!;
            return Camera.main!.ScreenToWorldPoint(canvas.CanvasToScreen(pointer.marker.anchoredPosition));
        });
        // AddEnemyAt steps the game once itself, so the marker has already reacted when it is read
        // below.
        var inView = training.AddEnemyAt(spot);
        Assert.True(training.Game.In(() => OnScreen(inView.transform.position)));
        Assert.False(training.Game.In(() => pointer.marker!.gameObject.activeSelf));

        training.Game.In(() => inView.transform.position = training.Control.Tank1!.transform.position + new Vector3(6f, 0f, 0f));
        training.Step();
        var (shown, label) = training.Game.In(() => (pointer.marker!.gameObject.activeSelf, pointer.txtDistance!.text));
        // Distance to the enemy still out of view, about 200 m, not to the one 6 m away. The label
        // holds whole metres, so rounding alone can put it 0.5 off; the range of 1 leaves the rest
        // for movement.
        var metres = training.Game.In(() => Vector3.Distance(training.Control.Tank1!.transform.position, beyond.transform.position));
        Assert.True(shown);
        // Read a frame after the label was written, while the enemies still settle.
        Assert.InRange(float.Parse(label.TrimEnd(' ', 'm'), System.Globalization.CultureInfo.InvariantCulture), metres - 1f, metres + 1f);
    }

    /// <summary>
    /// Projects the world point through the main camera and asks EdgePointer whether it lies in
    /// view on the scene's canvas. Callers run it inside Game.In, as it looks up scene objects.
    /// </summary>
    private static bool OnScreen(Vector3 world)
    {
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        return EdgePointer.InView(canvas, Camera.main!.WorldToScreenPoint(world));
    }
}
