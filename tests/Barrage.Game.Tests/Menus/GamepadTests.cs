/*
 * Pushes gamepad events into a training game and checks the joysticks, the shells fired and the
 * pause menu. Send pushes one event and steps the game once, and Tap sends a press and then a
 * release, so the two fall in different frames. That matters because a shot goes off on the
 * release, not on the press.
 */
using System.Numerics;
using Barrage.Engine.Input;
using Barrage.Engine.UI;
using Barrage.Game.Menus;
using Barrage.Game.Tests.Training;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Menus;

/// <summary>A training game played with synthetic gamepad events, as the desktop sends them.</summary>
public class GamepadTests
{
    /// <summary>
    /// Outside the dead zone the value passes through unscaled, so 0.8 stays 0.8. Inside it, 0.1
    /// becomes 0 and the joystick does not count as held.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true, 0.8f)]
    [InlineData(-1f, true, -1f)]
    [InlineData(0.1f, false, 0f)]
    public void The_left_stick_drives_past_a_small_dead_zone(float x, bool holding, float value)
    {
        using var training = new TrainingTestGame();
        var joystick = training.Control.JoystickControl!;

        // The 0.3 on Y must not help the stick out of the dead zone: with 0.1 on X it still does
        // not drive.
        Send(training, InputEvent.PadMove(PadStick.Left, new Vector2(x, 0.3f)));
        training.Step();

        Assert.Equal((holding, value), (joystick.isHolding, joystick.xValue));
    }

    [Theory]
    [InlineData(PadButton.RightTrigger)]
    [InlineData(PadButton.A)]
    public void The_right_stick_aims_with_the_dots_shown_and_a_release_of_the_trigger_or_A_fires(PadButton fire)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var aim = training.Game.In(() => JoystickDirectionTraining.Instance!);

        // This direction has length 1, so the aim reads back as the same numbers whether or not it
        // is normalised.
        Send(training, InputEvent.PadMove(PadStick.Right, new Vector2(0.6f, 0.8f)));
        training.Step(5);
        // The stick let go keeps the aim until the shot.
        Send(training, InputEvent.PadMove(PadStick.Right, Vector2.Zero));

        Assert.True(aim.isHolding);
        Assert.True(training.Tank.parentPoin!.activeSelf);
        Assert.Equal(0.6f, aim.direction.X, 2);
        Assert.Equal(0.8f, aim.direction.Y, 2);
        Assert.Empty(training.Shells());

        Send(training, InputEvent.PadPress(fire));
        // Holding the button down fires nothing; the shell appears with the release below, which
        // also ends the aim.
        Assert.Empty(training.Shells());
        Send(training, InputEvent.PadRelease(fire));

        Assert.Single(training.Shells());
        Assert.False(aim.isHolding);
    }

    [Fact]
    public void Start_opens_the_menu_the_dpad_and_the_stick_move_through_its_buttons_and_A_clicks()
    {
        using var training = new TrainingTestGame();
        var menu = training.Game.In(() => training.Game.Context.Scene.FindAll<PauseMenu>().Single());
        // Asks the event system anew at each call, so every check sees the selection as it is
        // after the last event.
        Button? Selected() => training.Game.In(() => training.Game.Context.Events.Selected);

        Tap(training, PadButton.Start);
        Assert.True(menu.IsOpen);

        // The first press down lands on Resume, and only the next one moves on to Settings.
        Tap(training, PadButton.DpadDown);
        Assert.Same(menu.btResume, Selected());
        Tap(training, PadButton.DpadDown);
        Assert.Same(menu.btSettings, Selected());

        // While the menu is shown the left stick moves through it instead of driving.
        Send(training, InputEvent.PadMove(PadStick.Left, new Vector2(0f, -0.9f)));
        // Pushing the stick down and letting it go counts as one step, from Settings to Leave.
        Send(training, InputEvent.PadMove(PadStick.Left, Vector2.Zero));
        Assert.Same(menu.btLeave, Selected());
        Assert.False(training.Control.JoystickControl!.isHolding);
        // Back up to Settings, so that the A below opens the settings and does not leave the game.
        Tap(training, PadButton.DpadUp);

        Tap(training, PadButton.A);
        Assert.True(menu.settings!.IsShown);

        // B goes back one level: the settings close and the menu's panel returns, with the menu
        // still open.
        Tap(training, PadButton.B);
        Assert.Equal((true, false), (menu.panel!.activeSelf, menu.settings.IsShown));
        Assert.Empty(training.Shells());
    }

    [Fact]
    public void A_click_on_a_menu_button_does_not_also_fire_once_the_menu_is_gone()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var menu = training.Game.In(() => training.Game.Context.Scene.FindAll<PauseMenu>().Single());
        Tap(training, PadButton.Start);
        // A single press down selects Resume, so the A that follows closes the menu.
        Tap(training, PadButton.DpadDown);

        Tap(training, PadButton.A);
        // The release of A comes after the menu may already have closed; two more frames give a
        // stray shot time to show.
        training.Step(2);

        Assert.False(menu.IsOpen);
        Assert.Empty(training.Shells());
    }

    private static void Tap(TrainingTestGame training, PadButton button)
    {
        Send(training, InputEvent.PadPress(button));
        Send(training, InputEvent.PadRelease(button));
    }

    private static void Send(TrainingTestGame training, InputEvent e)
    {
        training.Game.Push(e);
        training.Step();
    }
}
