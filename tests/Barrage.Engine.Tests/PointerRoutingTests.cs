/*
 * Checks which widget a pointer event reaches and how a screen point turns into a rectangle's
 * local units. Screen builds two overlapping buttons and a hidden modal panel on one canvas, and
 * the tests count clicks through listeners. Tap queues a press and a release at one point and
 * steps a frame. Button positions are offsets from the window's centre, which is (640, 360) unless
 * a test resizes it.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.UI;

namespace Barrage.Engine.Tests;

public class PointerRoutingTests
{
    private static (Game game, Button below, Button above, GameObject modal) Screen()
    {
        Button below = null!, above = null!;
        GameObject modal = null!;
        var game = TestGames.WithScene(_ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            below = MakeButton("below", canvas, new Vector2(0, 0));
            // Added after "below", so it lies on top. In x from the centre, "below" spans -50 to
            // 50 and "above" -30 to 70, so they share -30 to 50.
            above = MakeButton("above", canvas, new Vector2(20, 0));
            modal = new GameObject("modal", canvas);
            // Placed well away from both buttons, so it can only block them by being modal, not by
            // covering the tapped point.
            modal.AddComponent(new RectTransform { sizeDelta = new Vector2(50, 50), anchoredPosition = new Vector2(400, 300) });
            modal.AddComponent(new Image());
            modal.AddComponent(new Panel { modal = true });
            modal.SetActive(false);
        });
        return (game, below, above, modal);
    }

    private static Button MakeButton(string name, GameObject parent, Vector2 position)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent(new RectTransform { sizeDelta = new Vector2(100, 60) });
        rt.anchoredPosition = position;
        obj.AddComponent(new Image());
        return obj.AddComponent(new Button());
    }

    private static void Tap(Game game, Vector2 screenPoint)
    {
        game.Context.Input.Push(InputEvent.Down(screenPoint));
        game.Context.Input.Push(InputEvent.Up(screenPoint));
        game.Step(TestGames.Frame);
    }

    [Fact]
    public void The_topmost_widget_under_the_pointer_takes_the_click()
    {
        var (game, below, above, _) = Screen();
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);
        game.Step(TestGames.Frame);

        Tap(game, new Vector2(640 + 5, 360));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        // At -45 only the lower button is hit. The counts add up over both taps.
        Tap(game, new Vector2(640 - 45, 360));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void A_shown_modal_panel_blocks_what_lies_below_it()
    {
        var (game, below, above, modal) = Screen();
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        above.onClick.AddListener(() => clicks++);
        modal.SetActive(true);
        game.Step(TestGames.Frame);

        Tap(game, new Vector2(640, 360));
        Assert.Equal(0, clicks);
        modal.SetActive(false);
        // The point lies on both buttons, which share one counter here, so a result of 1 also
        // means that only one of them was clicked.
        Tap(game, new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_elsewhere_is_no_click()
    {
        var (game, below, _, _) = Screen();
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        game.Step(TestGames.Frame);
        // An offset of -40 hits only the lower button, the one being counted. The release then
        // happens outside both.
        game.Context.Input.Push(InputEvent.Down(new Vector2(600, 360)));
        game.Context.Input.Push(InputEvent.Move(new Vector2(100, 100)));
        game.Context.Input.Push(InputEvent.Up(new Vector2(100, 100)));
        game.Step(TestGames.Frame);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_screen_point_converts_into_a_rectangles_local_units_at_any_window_size()
    {
        var (game, _, above, _) = Screen();
        game.Context.Screen.Width = 960;
        game.Context.Screen.Height = 540;
        var rt = above.GetComponent<RectTransform>()!;
        // This window is three quarters of 1280 by 720, so the button's offset of 20 units is 15
        // px, and 30 px more is 30 / 0.75 = 40 units. Screen y grows downward and local y upward,
        // so 30 px up gives +40.
        Assert.True(rt.ScreenPointToLocalPointInRectangle(new Vector2(480 + 15 + 30, 270 - 30), out var local));
        Assert.Equal(40f, local.X, 2);
        Assert.Equal(40f, local.Y, 2);
    }
}
