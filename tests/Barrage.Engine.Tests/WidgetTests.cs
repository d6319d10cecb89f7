/*
 * Drives engine widgets end to end: a test builds a scene, pushes input events, steps the game and
 * then reads what the widgets show. Build makes a fresh Screen that holds the widgets and two
 * recorders, the first row's click count and the texts of ended edits. Screen.Queue delivers its
 * events together before one step, so a test that cares about frame boundaries makes separate
 * Queue calls. The topmost-panel test builds a smaller scene of its own through PanelWith.
 * Expected values rest on the layout constants and on screen points that match the centres placed
 * in Build.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.UI;

namespace Barrage.Engine.Tests;

/// <summary>
/// One screen with a scroll list of buttons, a text input and a plain button, driven through
/// queued pointer and key events as the window would send them. The canvas is 1280x720 with its
/// origin at the lower left; screen points are pixels from the top left.
/// </summary>
public class WidgetTests
{
    /// <summary>
    /// The view shows two of the six rows: content is 6 * 100 = 600 tall, which leaves 600 - 200 =
    /// 400 units to scroll.
    /// </summary>
    private const float ViewHeight = 200f;
    private const float RowHeight = 100f;
    private const int Rows = 6;

    /// <summary>
    /// The null! fields are filled by Build. Game is assigned only once the scene callback has
    /// returned, so the callback must not read it.
    /// </summary>
    private sealed class Screen
    {
        public Game Game = null!;
        public ScrollRect List = null!;
        public RectTransform Content = null!;
        public Button FirstRow = null!;
        public InputField Field = null!;
        public Button Send = null!;
        public Image SendLook = null!;
        public MovementJoystick Joystick = null!;
        /// <summary>
        /// Counts clicks on row 0 alone; a click on another row leaves it unchanged.
        /// </summary>
        public int RowClicks;
        public readonly List<string> EndEdits = new();

        /// <summary>
        /// Pushes the events in order and then steps once, so a press and release passed together
        /// fall in the same frame.
        /// </summary>
        public void Queue(params InputEvent[] events)
        {
            foreach (var e in events) Game.Context.Input.Push(e);
            Game.Step(TestGames.Frame);
        }

        public void Tap(Vector2 at) => Queue(InputEvent.Down(at), InputEvent.Up(at));
    }

    // The list's viewport spans canvas (100..300, 400..600): screen x 100..300, y 120..320.
    private static readonly Vector2 FirstRowPoint = new(200, 170);
    /// <summary>
    /// Screen y is 720 minus canvas y: the field at 560 gives 160, the send button at 320 gives 400
    /// and the joystick at 120 gives 600. Move a widget in Build and its point here must move too.
    /// </summary>
    private static readonly Vector2 FieldPoint = new(700, 160);
    private static readonly Vector2 SendPoint = new(700, 400);
    /// <summary>
    /// Canvas (1000, 120), which lies outside the list, field, button and joystick rectangles.
    /// </summary>
    private static readonly Vector2 EmptyPoint = new(1000, 600);
    private static readonly Vector2 JoystickPoint = new(200, 600);

    /// <summary>
    /// Widgets are created inside the scene callback, which has run by the time WithScene returns;
    /// the listeners below depend on that.
    /// </summary>
    private static Screen Build()
    {
        var s = new Screen();
        s.Game = TestGames.WithScene(_ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();

            var view = Place(new GameObject("list", canvas), new Vector2(200, 500), new Vector2(200, ViewHeight));
            view.gameObject.AddComponent(new Image());
            view.gameObject.AddComponent<Mask>();
            // Zero width in sizeDelta with anchors from 0 to 1 stretches the content to the width
            // of its parent.
            var content = new GameObject("content", view.gameObject).AddComponent(new RectTransform { sizeDelta = new Vector2(0, RowHeight * Rows) });
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            for (int i = 0; i < Rows; i++)
            {
                var row = new GameObject($"row {i}", content.gameObject);
                var rt = row.AddComponent(new RectTransform { sizeDelta = new Vector2(0, RowHeight) });
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                // A top pivot and top anchors make row i start 100 * i below the content's top, so
                // row 0 covers canvas y 500..600 before scrolling.
                rt.pivot = new Vector2(0.5f, 1);
                rt.anchoredPosition = new Vector2(0, -RowHeight * i);
                row.AddComponent(new Image());
                var button = row.AddComponent(new Button());
                if (i == 0) s.FirstRow = button;
            }
            s.Content = content;
            s.List = view.gameObject.AddComponent(new ScrollRect { content = content, viewport = view });

            var field = Place(new GameObject("field", canvas), new Vector2(700, 560), new Vector2(300, 60));
            field.gameObject.AddComponent(new Image());
            var typed = new GameObject("typed", field.gameObject).AddComponent(new RectTransform()).gameObject.AddComponent(new Text());
            var hint = new GameObject("hint", field.gameObject).AddComponent(new RectTransform()).gameObject.AddComponent(new Text { text = "Type" });
            // The limit of 8 is what the typing cases below are measured against.
            s.Field = field.gameObject.AddComponent(new InputField { textComponent = typed, placeholder = hint, characterLimit = 8 });

            var send = Place(new GameObject("send", canvas), new Vector2(700, 320), new Vector2(200, 60));
            s.SendLook = send.gameObject.AddComponent(new Image());
            s.Send = send.gameObject.AddComponent(new Button());
            // The icon covers the middle 40x40 of the button, so SendPoint hits this child image
            // rather than the bare button.
            var label = Place(new GameObject("icon", send.gameObject), Vector2.Zero, new Vector2(40, 40));
            label.gameObject.AddComponent(new Image());

            var pad = Place(new GameObject("joystick", canvas), new Vector2(200, 120), new Vector2(200, 200));
            pad.gameObject.AddComponent(new Image());
            // With a radius of 100, a pointer 50 pixels right of the centre should read as 0.5.
            s.Joystick = pad.gameObject.AddComponent(new MovementJoystick { radius = 100f });
        });
        s.FirstRow.onClick.AddListener(() => s.RowClicks++);
        s.Field.onEndEdit.AddListener(text => s.EndEdits.Add(text));
        // One frame without input lets the new scene settle before a test sends events.
        s.Game.Step(TestGames.Frame);
        return s;
    }

    /// <summary>A rectangle whose centre sits at a canvas point (from the lower left).</summary>
    private static RectTransform Place(GameObject obj, Vector2 canvasCentre, Vector2 size)
    {
        var rt = obj.AddComponent(new RectTransform { sizeDelta = size });
        // Only a direct child of the canvas gets its anchors put at the lower left, which makes
        // anchoredPosition equal to canvas coordinates. For a deeper child such as the icon,
        // canvasCentre is ignored and the default position stays.
        if (obj.transform.parent?.gameObject.GetComponent<Canvas>() is not null)
        {
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = canvasCentre;
        }
        return rt;
    }

    /// <summary>
    /// A normalized position of 1 is the top of the list and 0 is the bottom.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_list_and_stops_at_its_ends()
    {
        var s = Build();
        Assert.Equal(1f, s.List.verticalNormalizedPosition);

        // One notch may move the list by 5% to 15% of the 400 units, that is 20 to 60.
        s.Queue(InputEvent.Scroll(FirstRowPoint, -1f));
        Assert.InRange(s.List.verticalNormalizedPosition, 0.85f, 0.95f);
        s.Queue(InputEvent.Scroll(FirstRowPoint, -100f));
        Assert.Equal(0f, s.List.verticalNormalizedPosition);
        Assert.Equal(RowHeight * Rows - ViewHeight, s.Content.anchoredPosition.Y, 1);
        // Scrolling up would lift the position above 0 if the list took wheel events from outside
        // its view.
        s.Queue(InputEvent.Scroll(EmptyPoint, 5f));
        Assert.Equal(0f, s.List.verticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_a_row_moves_the_list_with_the_pointer_and_clicks_nothing()
    {
        var s = Build();
        // Any earlier press elsewhere must not leave a stale starting point for the drag.
        s.Tap(EmptyPoint);

        // Screen y grows downwards, so this is 100 pixels up, at y 70 and already above the view's
        // top edge at 120. The drag must go on outside the view.
        var end = FirstRowPoint - new Vector2(0, 100);
        s.Queue(InputEvent.Down(FirstRowPoint), InputEvent.Move(FirstRowPoint - new Vector2(0, 50)), InputEvent.Move(end));
        Assert.Equal(100f, s.Content.anchoredPosition.Y, 1);
        s.Queue(InputEvent.Up(end));
        Assert.Equal(0, s.RowClicks);

        // With the content 100 higher, screen y 270 falls on row 2, so the first row's counter
        // must stay at 0.
        s.Tap(FirstRowPoint + new Vector2(0, 100));
        Assert.Equal(0, s.RowClicks);
        // Back at the top, a plain tap must count once, which shows the drag left no state that
        // swallows clicks.
        s.Queue(InputEvent.Scroll(FirstRowPoint, 100f));
        s.Tap(FirstRowPoint);
        Assert.Equal(1, s.RowClicks);
    }

    [Theory]
    [InlineData("abc", new[] { Key.Backspace }, "ab")]
    [InlineData("Việt Nam", new Key[0], "Việt Nam")]
    [InlineData("最高分得分", new[] { Key.Backspace, Key.Backspace }, "最高分")]
    [InlineData("0123456789", new Key[0], "01234567")]
    [InlineData("ab😀😀😀😀", new Key[0], "ab😀😀😀")]
    [InlineData("a\tb\u0001", new[] { Key.Backspace }, "a")]
    [InlineData("x", new[] { Key.Backspace, Key.Backspace }, "")]
    public void Typing_fills_the_input_within_its_limit_and_backspace_removes_one_character(string typed, Key[] keys, string expected)
    {
        var s = Build();
        s.Tap(FieldPoint);
        Assert.True(s.Field.isFocused);

        // Typing and backspaces share a frame, so the field has to apply them in the order they
        // were queued.
        s.Queue([InputEvent.Typed(typed), .. keys.Select(InputEvent.Press)]);

        Assert.Equal(expected, s.Field.text);
        Assert.Equal(expected, s.Field.textComponent!.text);
        // The hint object is active exactly when the text is empty.
        Assert.Equal(expected.Length == 0, s.Field.placeholder!.gameObject.activeSelf);
    }

    /// <summary>
    /// The letter e and its two combining marks are three chars but one character to the user. The
    /// first backspace takes the t, the second takes all three chars and leaves "Vi".
    /// </summary>
    [Fact]
    public void A_combining_accent_leaves_with_its_letter()
    {
        var s = Build();
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Typed("Vie\u0323\u0302t"), InputEvent.Press(Key.Backspace), InputEvent.Press(Key.Backspace));
        Assert.Equal("Vi", s.Field.text);
    }

    /// <summary>
    /// The trailing "x" arrives in the same frame as the ending key, so focus must be lost between
    /// two events and not at the end of the frame.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Enter_or_escape_ends_the_edit_once_and_later_keys_type_nothing(Key key)
    {
        var s = Build();
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Typed("hi"), InputEvent.Press(key), InputEvent.Release(key), InputEvent.Typed("x"));
        Assert.Equal(new[] { "hi" }, s.EndEdits);
        Assert.False(s.Field.isFocused);
        Assert.Equal("hi", s.Field.text);
    }

    /// <summary>
    /// A listener can ask which key ended the edit, so the release queued behind the press must not
    /// be visible yet when onEndEdit runs.
    /// </summary>
    [Fact]
    public void The_enter_key_is_still_down_when_an_edit_ends_on_it_even_if_released_in_the_same_frame()
    {
        var s = Build();
        bool enterHeld = false;
        s.Field.onEndEdit.AddListener(_ => enterHeld = s.Game.Context.Input.IsKeyDown(Key.Enter));
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Typed("gg"), InputEvent.Press(Key.Enter), InputEvent.Release(Key.Enter));
        Assert.True(enterHeld);
        // Once the step is over the release has been applied.
        Assert.False(s.Game.Context.Input.IsKeyDown(Key.Enter));
    }

    /// <summary>
    /// Covers a press that lands on another widget and one that lands on nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_anywhere_else_ends_the_edit(bool onAButton)
    {
        var s = Build();
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Typed("gg"));
        s.Tap(onAButton ? SendPoint : EmptyPoint);
        Assert.Equal(new[] { "gg" }, s.EndEdits);
        Assert.False(s.Field.isFocused);
        // Focusing the field again starts a new edit and must not report the old one a second
        // time.
        s.Tap(FieldPoint);
        Assert.Single(s.EndEdits);
    }

    [Fact]
    public void A_button_looks_hovered_pressed_and_disabled()
    {
        var s = Build();
        var normal = s.Send.normalColor;

        s.Queue(InputEvent.Move(SendPoint));
        Assert.Equal(s.Send.highlightedColor, s.SendLook.tint);
        // The pointer goes to the button's bare area, 80 right of its centre and still inside the
        // half width of 100, then back over the icon. Crossing the child image must not end the
        // hover.
        s.Queue(InputEvent.Move(SendPoint + new Vector2(80, 0)), InputEvent.Move(SendPoint));
        Assert.Equal(s.Send.highlightedColor, s.SendLook.tint);

        s.Queue(InputEvent.Down(SendPoint));
        Assert.Equal(s.Send.pressedColor, s.SendLook.tint);
        // Leaving while the button is held shows the normal colour, and coming back shows pressed
        // again because the press still belongs to the button.
        s.Queue(InputEvent.Move(EmptyPoint));
        Assert.Equal(normal, s.SendLook.tint);
        s.Queue(InputEvent.Move(SendPoint));
        Assert.Equal(s.Send.pressedColor, s.SendLook.tint);
        // The pressed colour is still there in the frame of the release, so a quick tap can be
        // seen; it is gone after the game has run on and the pointer has left.
        s.Queue(InputEvent.Up(SendPoint));
        Assert.Equal(s.Send.pressedColor, s.SendLook.tint);
        s.Game.Run(6);
        s.Queue(InputEvent.Move(EmptyPoint));
        Assert.Equal(normal, s.SendLook.tint);

        // The listener is added after the earlier click, so the count covers only the tap on the
        // disabled button.
        int clicks = 0;
        s.Send.onClick.AddListener(() => clicks++);
        s.Send.interactable = false;
        s.Tap(SendPoint);
        Assert.Equal(s.Send.disabledColor, s.SendLook.tint);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_joystick_drives_from_the_keyboard_while_the_mouse_is_elsewhere_and_the_pointer_wins_on_it()
    {
        var s = Build();
        var input = s.Game.Context.Input;
        // The pointer is held down away from the joystick, which must not stop the keyboard from
        // driving it.
        s.Queue(InputEvent.Down(EmptyPoint), InputEvent.Press(Key.D));
        Assert.Equal((true, 1f), (s.Joystick.isHolding, s.Joystick.xValue));
        // D and Left are both down and cancel out, which counts as not holding. Releasing D then
        // leaves Left alone at -1.
        s.Queue(InputEvent.Move(EmptyPoint + new Vector2(30, 30)), InputEvent.Press(Key.Left));
        Assert.False(s.Joystick.isHolding);
        s.Queue(InputEvent.Release(Key.D), InputEvent.Up(EmptyPoint));
        Assert.Equal((true, -1f), (s.Joystick.isHolding, s.Joystick.xValue));
        s.Queue(InputEvent.Release(Key.Left));
        Assert.Equal((false, 0f), (s.Joystick.isHolding, s.Joystick.xValue));

        s.Queue(InputEvent.Down(JoystickPoint), InputEvent.Move(JoystickPoint + new Vector2(50, 0)));
        Assert.Equal((true, 0.5f), (s.Joystick.isHolding, s.Joystick.xValue));
        // 400 pixels left is four times the radius and outside the pad: the value is clamped to -1
        // and the pad keeps following the pointer it caught.
        s.Queue(InputEvent.Move(JoystickPoint - new Vector2(400, 0)));
        Assert.Equal(-1f, s.Joystick.xValue);
        s.Queue(InputEvent.Up(JoystickPoint));
        Assert.Equal((false, 0f), (s.Joystick.isHolding, s.Joystick.xValue));

        // While the field has focus the key still registers as down in the input state, but the
        // joystick ignores it.
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Press(Key.A));
        Assert.False(s.Joystick.isHolding);
        Assert.True(input.IsKeyDown(Key.A));
    }

    /// <summary>
    /// No frame runs between hiding the field and the next events, so focus has to be given up
    /// before that frame's typing and keys are handled.
    /// </summary>
    [Fact]
    public void A_field_hidden_while_it_has_the_keys_gives_them_back_to_the_joystick()
    {
        var s = Build();
        s.Tap(FieldPoint);
        s.Field.gameObject.SetActive(false);
        s.Queue(InputEvent.Typed("x"), InputEvent.Press(Key.D));
        Assert.Equal("", s.Field.text);
        Assert.Equal((true, 1f), (s.Joystick.isHolding, s.Joystick.xValue));
    }

    /// <summary>
    /// No Up is sent for the joystick press. The next Down must reset the joystick and still reach
    /// the button as a normal click.
    /// </summary>
    [Fact]
    public void A_new_press_lets_go_of_a_joystick_whose_release_never_came()
    {
        var s = Build();
        int clicks = 0;
        s.Send.onClick.AddListener(() => clicks++);
        s.Queue(InputEvent.Down(JoystickPoint), InputEvent.Move(JoystickPoint + new Vector2(80, 0)));
        Assert.True(s.Joystick.isHolding);

        s.Tap(SendPoint);

        Assert.Equal((false, 0f), (s.Joystick.isHolding, s.Joystick.xValue));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Enter with only the menu shown clicks nothing, because the menu has no submit button and the
    /// joined list is then an empty string.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true, "dialog no")]
    [InlineData(Key.Enter, true, "dialog yes")]
    [InlineData(Key.Escape, false, "menu close")]
    [InlineData(Key.Enter, false, "")]
    public void Enter_and_escape_answer_the_topmost_shown_panel(Key key, bool dialogShown, string clicked)
    {
        var clicks = new List<string>();
        GameObject dialog = null!;
        using var game = TestGames.WithScene(_ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            // The dialog is added to the canvas after the menu, which places it on top when both
            // are shown.
            var menu = PanelWith(canvas, "menu", modal: false, clicks, cancel: "close");
            dialog = PanelWith(canvas, "dialog", modal: true, clicks, cancel: "no", submit: "yes");
            dialog.SetActive(dialogShown);
        });
        game.Step(TestGames.Frame);

        game.Context.Input.Push(InputEvent.Press(key));
        game.Step(TestGames.Frame);

        // Joining the clicks also catches a key that reaches both panels, which would give two
        // names instead of one.
        Assert.Equal(clicked, string.Join(",", clicks));
    }

    /// <summary>
    /// Each button records "panel label" in the shared list, for example "dialog yes". Without a
    /// submit text the panel's submitButton stays null.
    /// </summary>
    private static GameObject PanelWith(GameObject canvas, string name, bool modal, List<string> clicks, string cancel, string? submit = null)
    {
        var panel = new GameObject(name, canvas);
        panel.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 300) });
        panel.AddComponent(new Image());
        Button MakeButton(string label)
        {
            var obj = new GameObject(label, panel);
            obj.AddComponent(new RectTransform { sizeDelta = new Vector2(100, 40) });
            var button = obj.AddComponent(new Button());
            button.onClick.AddListener(() => clicks.Add($"{name} {label}"));
            return button;
        }
        panel.AddComponent(new Panel { modal = modal, cancelButton = MakeButton(cancel), submitButton = submit is null ? null : MakeButton(submit) });
        return panel;
    }

    /// <summary>
    /// One Escape must have one effect: the first ends the edit, and only the second, with the
    /// field no longer focused, reaches the panel's cancel button.
    /// </summary>
    [Fact]
    public void Escape_while_typing_only_ends_the_edit()
    {
        var s = Build();
        int cancels = 0;
        // These objects are made outside the scene callback, so the game's context is entered for
        // as long as they are being built.
        using (s.Game.Context.Enter())
        {
            var dialog = new GameObject("dialog", s.Field.transform.parent!.gameObject);
            dialog.AddComponent(new RectTransform());
            var no = new GameObject("no", dialog).AddComponent(new Button());
            no.gameObject.AddComponent(new RectTransform());
            no.onClick.AddListener(() => cancels++);
            dialog.AddComponent(new Panel { cancelButton = no });
        }
        s.Tap(FieldPoint);
        s.Queue(InputEvent.Press(Key.Escape));
        Assert.Equal((1, 0), (s.EndEdits.Count, cancels));
        s.Queue(InputEvent.Press(Key.Escape));
        Assert.Equal(1, cancels);
    }
}
