/*
 * Checks the player's tank in training: damage and its warnings, aiming and firing by touch, the
 * stored flag, the start-up links and the white flash after a hit. Touch tests push pointer events
 * around the centre of the aim joystick and step frames so that the game handles them. Damage
 * tests call the hit methods directly, and step only where the passing of frames matters.
 */
using System.Numerics;
using Barrage.Engine.Input;
using Barrage.Engine.Platform;
using Barrage.Game.Art;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

public class TrainingTankTests
{
    [Fact]
    public void Hits_lower_health_raise_the_half_health_warning_once_and_end_the_game_on_every_hit_from_the_tenth()
    {
        using var training = new TrainingTestGame();
        var tank = training.Tank;
        var fills = new List<float>();
        var blood = new List<bool>();
        var adverts = new List<int>();
        training.Game.In(() =>
        {
            // No frame runs between these hits, so the screen cannot react to the warning, and
            // what is recorded comes from the hit alone.
            for (int hit = 1; hit <= 11; hit++)
            {
                tank.CheckHit();
                fills.Add(MathF.Round(training.Screen.imHealthTank!.fillAmount, 4));
                blood.Add(TankControlTraining.blood);
                // Lowering the flag after each hit would reveal a second warning.
                TankControlTraining.blood = false;
            }
        });
        var advertsPerHit = training.Game.AdvertCalls;

        Assert.Equal(-10, tank.Health);
        // Each hit takes a tenth off the bar. The eleventh leaves health at -10, but the bar stops
        // at 0.
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f], fills);
        // Index 4 is the fifth hit, where health reaches 50.
        Assert.Equal(4, blood.IndexOf(true));
        Assert.Single(blood, true);
        Assert.True(training.Screen.PanelEndGame!.activeSelf);
        // The tenth and the eleventh hit each end the game and ask for an advert. The half-health
        // notice adds none, as the flag is lowered before a frame can show it.
        Assert.Equal(["loadNative", "loadNative"], advertsPerHit);
    }

    [Fact]
    public void The_first_tap_fires_along_the_start_aim_and_a_second_tap_without_a_drag_fires_nothing()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var centre = AimCentre(training);

        training.Game.Push(InputEvent.Down(centre), InputEvent.Up(centre));
        training.Step();
        var shell = Assert.Single(training.Shells());
        Assert.Equal(new Vector2(90f, 50f), shell.velocity, new Vector2Comparer(2f));
        // Firing clears the aim, so the second tap has no direction to fire in and the first shell
        // stays the only one.
        Assert.Equal(Vector3.Zero, training.Game.In(() => JoystickDirectionTraining.Instance!.direction));

        training.Game.Push(InputEvent.Down(centre), InputEvent.Up(centre));
        training.Step();
        Assert.Single(training.Shells());
    }

    [Fact]
    public void A_drag_up_and_left_aims_turns_the_tank_and_fires_there_on_release()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var centre = AimCentre(training);
        var joystick = training.Game.In(() => JoystickDirectionTraining.Instance!);

        training.Game.Push(InputEvent.Down(centre));
        training.Step();
        // The offset (-30, -40) is 50 long. Upward is negative in screen Y, so the aim is (-0.6,
        // 0.8), about 53 degrees up to the left.
        training.Game.Push(InputEvent.Move(centre + new Vector2(-30f, -40f)));
        training.Step();
        training.Game.Push(InputEvent.Move(centre + new Vector2(-31f, -40f)));
        // Holding still for twenty frames must neither fire nor end the aim; only the release
        // does.
        training.Step(20);

        Assert.True(joystick.isHolding);
        Assert.True(training.Game.In(() => training.Tank.parentPoin!.activeSelf));
        Assert.Equal(-1f, training.Control.Tank1!.transform.localScale.X);
        Assert.InRange(training.Tank.Canon!.transform.eulerAngles.Z, -54f, -52f);

        training.Game.Push(InputEvent.Up(centre + new Vector2(-31f, -40f)));
        training.Step();
        var velocity = Assert.Single(training.Shells()).velocity;
        // The ranges lie around (-60, 80), the aim at a speed of about 100; the last small move
        // shifts it slightly.
        Assert.InRange(velocity.X, -62f, -56f);
        Assert.InRange(velocity.Y, 78f, 82f);
        Assert.False(training.Game.In(() => training.Tank.parentPoin!.activeSelf));
    }

    /// <summary>
    /// An expected index of -1 stands for no flag sprite, the result for a number past the list or
    /// below zero.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(999, -1)]
    [InlineData(-3, -1)]
    public void The_tank_shows_the_stored_flag_and_keeps_its_picture_for_an_unknown_one(int stored, int expectedIndex)
    {
        var prefs = PreferenceStore.InMemory();
        // The flag is stored before the game opens, because the tank takes it up at the start.
        prefs.SetInt("OldFlag", stored);
        using var training = new TrainingTestGame(prefs: prefs);
        var shown = training.Tank.SpriteFlag!.sprite;
        Assert.Equal(expectedIndex < 0 ? null : FlagArt.All[expectedIndex], shown);
    }

    [Fact]
    public void The_tank_faces_its_camera_and_flight_dots_at_start_up()
    {
        using var training = new TrainingTestGame();
        Assert.Same(training.Tank.TargetCam, training.Game.In(() => Game.Battle.CameraControl.Instance!.Target));
        Assert.Equal(Scenes.TrainingTemplates.FlightDots, training.Tank.arrPoint.Length);
        // The dots share one parent, so switching that object on or off shows or hides the whole
        // flight path.
        Assert.All(training.Tank.arrPoint, dot => Assert.Same(training.Tank.parentPoin!.transform, dot.transform.parent));
        Assert.Equal((100, 100), (training.Tank.Health, training.Tank.MaxHealth));
    }

    [Fact]
    public void A_hit_shows_the_tank_white_for_two_frames_with_its_flag_and_dots_in_colour()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var tank = training.Tank;
        // Each call walks the tank again and returns a new list, so the one taken right after the
        // hit stays as it was for the later checks.
        var flashing = () => Pictures(tank.gameObject).Where(r => r.flashFrames > 0).ToList();

        training.Game.In(tank.CheckHit);
        var white = flashing();
        training.Step();
        int secondFrame = flashing().Count;
        training.Step();

        Assert.Contains(white, r => r.gameObject.name == "Hull");
        Assert.DoesNotContain(tank.SpriteFlag, white);
        Assert.DoesNotContain(white, r => r.transform.parent == tank.parentPoin!.transform);
        // After one step the same number of pictures is still white, and after the second none is.
        Assert.Equal(white.Count, secondFrame);
        Assert.Empty(flashing());
    }

    /// <summary>
    /// Collects an object's own renderers first and then, by recursion, those of its descendants.
    /// </summary>
    private static List<Engine.Graphics.SpriteRenderer> Pictures(Engine.Core.GameObject obj)
    {
        var all = new List<Engine.Graphics.SpriteRenderer>();
        obj.GetComponents(all);
        foreach (var child in obj.transform.Children) all.AddRange(Pictures(child.gameObject));
        return all;
    }

    private static Vector2 AimCentre(TrainingTestGame training) =>
        training.Game.In(() => JoystickDirectionTraining.Instance!.touchArea!.ScreenRect.center);

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must hash alike; a constant is the
        /// simplest hash that guarantees it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
