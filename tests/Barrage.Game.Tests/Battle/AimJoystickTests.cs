/*
 * Drives the aim joystick with pushed touch events in a scene that has no room, and checks its
 * values, its aim and what a release does. The Joystick helper has to run first, because it steps
 * the scene once before reading the instance and then switches the joystick's parent on. Each
 * pushed event is followed by a step before anything is read. Whether a release fires is read from
 * the game's log.
 */
using System.Numerics;
using Barrage.Engine.Input;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Battle;

/// <summary>The duel's aim joystick alone, in a "PlayGame" scene without a room (no tank to fire).</summary>
public class AimJoystickTests
{
    /// <summary>
    /// Pixels of drag that make a full deflection: a drag of (30, -40) gives 0.3 and 0.4, while
    /// (300, -400), 500 pixels long, is cut back to 0.6 and 0.8.
    /// </summary>
    private const float Reach = 100f;

    // Drags are screen pixels from the touch point, y down; values and aims are the joystick's.
    public static TheoryData<Vector2, float, float, Vector3, bool> Drags => new()
    {
        { new Vector2(30f, -40f), 0.3f, 0.4f, new Vector3(0.6f, 0.8f, 0f), true },
        { new Vector2(-30f, -40f), -0.3f, 0.4f, new Vector3(-0.6f, 0.8f, 0f), true },
        { new Vector2(300f, -400f), 0.6f, 0.8f, new Vector3(0.6f, 0.8f, 0f), true },
        { new Vector2(30f, 40f), 0.3f, 0f, new Vector3(1f, 0f, 0f), true },
        { new Vector2(-50f, 80f), -0.5f, 0f, new Vector3(-1f, 0f, 0f), true },
        { new Vector2(0f, 50f), 0f, 0f, Vector3.Zero, false },
        { Vector2.Zero, 0f, 0f, Vector3.Zero, false },
    };

    /// <summary>
    /// A downward drag leaves y at 0 but still aims sideways, so (30, 40) aims along (1, 0, 0).
    /// Straight down leaves no aim at all, and the release then must not fire.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_gives_values_within_reach_an_upward_unit_aim_and_a_release_fires_only_a_non_zero_aim(
        Vector2 drag, float x, float y, Vector3 aim, bool fires)
    {
        using var game = new TestGame("PlayGame");
        var joystick = Joystick(game);
        var centre = game.In(() => joystick.touchArea!.ScreenRect.center);

        game.Push(InputEvent.Down(centre));
        game.Step();
        if (drag != Vector2.Zero)
        {
            game.Push(InputEvent.Move(centre + drag));
            game.Step();
            // This move is one per cent longer than the first, so 0.3 may become 0.303, which the
            // 0.01 tolerance still accepts.
            game.Push(InputEvent.Move(centre + drag * 1.01f));
            game.Step();
        }

        Assert.Equal(x, joystick.xValue, 0.01f);
        Assert.Equal(y, joystick.yValue, 0.01f);
        Assert.True(joystick.xValue * joystick.xValue + joystick.yValue * joystick.yValue <= 1.0001f);
        Assert.True(joystick.stick!.anchoredPosition.Length() <= Reach + 0.001f);
        Assert.Equal(aim, joystick.direction, new Vector3Near(0.01f));

        game.Push(InputEvent.Up(centre + drag));
        game.Step();
        Assert.Equal(fires, game.Log.Contains("Addbuillet"));
        Assert.Equal(Vector3.Zero, joystick.direction);
        Assert.False(joystick.isHolding);
        Assert.Equal(Vector2.Zero, joystick.stick!.anchoredPosition);
    }

    [Fact]
    public void The_deflection_is_measured_from_where_the_finger_came_down_not_from_the_pads_centre()
    {
        using var game = new TestGame("PlayGame");
        var joystick = Joystick(game);
        // Off the centre by (40, 20), so the two ways of measuring differ: from the centre the
        // later move would read 0.7 and 0.2, not 0.3 and 0.4.
        var touch = game.In(() => joystick.touchArea!.ScreenRect.center) + new Vector2(40f, 20f);

        game.Push(InputEvent.Down(touch));
        game.Step();
        Assert.True(joystick.isHolding);
        Assert.Equal(Vector2.Zero, joystick.stick!.anchoredPosition);
        Assert.Equal(Vector2.Zero, joystick.BGButton!.anchoredPosition);

        game.Push(InputEvent.Move(touch + new Vector2(30f, -40f)));
        game.Step();
        Assert.Equal(0.3f, joystick.xValue, 0.001f);
        Assert.Equal(0.4f, joystick.yValue, 0.001f);
    }

    private static JoystickDirection Joystick(TestGame game)
    {
        game.Step();
        var joystick = game.In(() => JoystickDirection.Instance!);
        game.In(() => joystick.transform.parent!.gameObject.SetActive(true));
        return joystick;
    }
}
