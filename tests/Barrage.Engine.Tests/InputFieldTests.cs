/*
 * Covers caret placement, selection, pasting, the character limit, the counter and which keys pass
 * on to the game. Build makes a headless game with one field on a canvas and wraps it in a Screen.
 * Screen.Queue pushes its events and then steps one frame, so a batch is handled in order within
 * that frame; ClickAt and Control go through it as well. Tests that type or paste click the field
 * first, because the click gives it the focus and sets the caret.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Input;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;

namespace Barrage.Engine.Tests;

/// <summary>
/// Editing in a text input, driven by queued pointer and key events. The field's text starts at
/// screen x 100 and is measured evenly: each character is half the 20 px font size, 10 px wide.
/// </summary>
public class InputFieldTests
{
    private const float TextLeft = 100f;
    private const float CharWidth = 10f;
    /// <summary>
    /// Screen y of the field's middle line, measured from the top of the window.
    /// </summary>
    private const float Row = 100f;

    private sealed class Screen(Game game, InputField input, HeadlessDevice device, Text counter)
    {
        public Game Game => game;
        public InputField Field => input;
        public HeadlessDevice Device => device;
        public Text Counter => counter;
        /// <summary>
        /// Filled by the listener that Build adds, in the order in which the keys reach the game.
        /// </summary>
        public List<Key> Unhandled { get; } = new();

        public void Queue(params InputEvent[] events)
        {
            foreach (var e in events) game.Context.Input.Push(e);
            // Runs even with no events, so a bare Queue() simply lets one frame pass.
            game.Step(TestGames.Frame);
        }

        /// <summary>A click on the field's line this many characters' widths from the text's left edge.</summary>
        public void ClickAt(float characters)
        {
            // For example, 2.4 characters gives x = 100 + 2.4 * 10 = 124.
            var at = new Vector2(TextLeft + characters * CharWidth, Row);
            Queue(InputEvent.Down(at), InputEvent.Up(at));
        }

        /// <summary>
        /// Control goes down before the key and up after it, so the key is handled while Control is
        /// held.
        /// </summary>
        public void Control(Key key) => Queue(InputEvent.Press(Key.Control), InputEvent.Press(key), InputEvent.Release(key), InputEvent.Release(Key.Control));
    }

    private static Screen Build(string text = "", int limit = 16)
    {
        var device = new HeadlessDevice();
        var game = new Game(new GameServices { Device = device });
        // Both variables are assigned in the scene builder, which runs during LoadFirstScene, so
        // they can't be used before that call.
        InputField field = null!;
        Text counter = null!;
        game.Setup(c => c.Scenes.Register("Test", _ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            // Screen x 100..500, y 70..130.
            var box = new GameObject("field", canvas).AddComponent(new RectTransform
            {
                anchorMin = new Vector2(0f, 1f), anchorMax = new Vector2(0f, 1f), pivot = new Vector2(0f, 0.5f), sizeDelta = new Vector2(400f, 60f),
            });
            // The anchor is the top left corner and anchored y grows upward, so -Row lies 100 px
            // below the top. The pivot is the middle of the left edge, hence 100 - 30 to 100 + 30
            // in y.
            box.anchoredPosition = new Vector2(TextLeft, -Row);
            box.gameObject.AddComponent(new Image());
            // Anchors from zero to one with no size difference stretch the text over the whole
            // box, so left-aligned text starts at TextLeft.
            var typed = new GameObject("typed", box.gameObject)
                .AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero })
                .gameObject.AddComponent(new Text { fontSize = 20f, alignment = TextAnchor.MiddleLeft });
            counter = new GameObject("counter", box.gameObject).AddComponent(new RectTransform()).gameObject.AddComponent(new Text());
            field = box.gameObject.AddComponent(new InputField
            {
                textComponent = typed, characterLimit = limit, counter = counter, counterColor = Color.white, counterFullColor = Color.FromHex("#FFB020"),
            });
        }));
        game.LoadFirstScene("Test");
        // This assignment happens outside a frame, so the game's context has to be entered by
        // hand.
        using (game.Context.Enter()) field.text = text;
        var screen = new Screen(game, field, device, counter);
        game.Context.Events.onUnhandledKey.AddListener(screen.Unhandled.Add);
        game.Step(TestGames.Frame);
        return screen;
    }

    /// <summary>
    /// A click at 2.4 lands on x 124, nearer to the gap at 120 than to the one at 130, so the caret
    /// is 2; 2.6 rounds up to 3. A click far beyond the text stops at its length, 5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(30f, 5)]
    public void A_click_puts_the_caret_at_the_nearest_place_between_characters_and_typing_goes_there(float characters, int caret)
    {
        var s = Build("hello");

        s.ClickAt(characters);
        s.Queue(InputEvent.Typed("X"));

        Assert.True(s.Field.isFocused);
        Assert.Equal("hello".Insert(caret, "X"), s.Field.text);
        Assert.Equal(caret + 1, s.Field.caretPosition);
    }

    /// <summary>
    /// Third row: two Lefts move the caret from 5 to 3, and Backspace removes the "l" before it.
    /// Fourth row: Delete leaves "ello", Right moves to 1, and Delete takes the next "l". In the
    /// last row, Backspace at the start and Delete at the end change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Home }, "X", "Xhello")]
    [InlineData(new[] { Key.Home, Key.End }, "X", "helloX")]
    [InlineData(new[] { Key.Left, Key.Left, Key.Backspace }, "", "helo")]
    [InlineData(new[] { Key.Home, Key.Delete, Key.Right, Key.Delete }, "", "elo")]
    [InlineData(new[] { Key.Home, Key.Backspace, Key.End, Key.Delete }, "", "hello")]
    public void Home_End_and_the_arrows_move_the_caret_that_typing_and_deleting_work_at(Key[] keys, string typed, string expected)
    {
        var s = Build("hello");
        // Far right of the text but still inside the box, so the keys start from caret 5.
        s.ClickAt(30f);

        // Keys and text share one frame, so the result depends on their order in the queue. Rows
        // that only delete send an empty string, which adds nothing.
        s.Queue([.. keys.Select(InputEvent.Press), InputEvent.Typed(typed)]);

        Assert.Equal(expected, s.Field.text);
    }

    [Fact]
    public void Control_A_selects_everything_and_what_is_typed_or_deleted_next_replaces_it()
    {
        var s = Build("hello");
        s.ClickAt(1f);

        s.Control(Key.A);
        // The pair holds the start and end of the selection; the caret placed at 1 by the click
        // has no effect on it.
        Assert.Equal((0, 5), s.Field.selection);
        s.Queue(InputEvent.Typed("ok"));
        Assert.Equal(("ok", 2), (s.Field.text, s.Field.caretPosition));

        s.Control(Key.A);
        s.Queue(InputEvent.Press(Key.Backspace));
        Assert.Equal("", s.Field.text);
    }

    /// <summary>
    /// The limit is 8 and counts UTF-16 units: "hello" leaves room for three letters, and "hi" for
    /// three emoji of two units each (2 + 6 = 8). A line break ends the pasted text, while a tab is
    /// dropped and the text after it kept.
    /// </summary>
    [Theory]
    [InlineData("", "world", "world")]
    [InlineData("", "two\nlines", "two")]
    [InlineData("", "tab\there", "tabhere")]
    [InlineData("hello", "world!!!", "hellowor")]
    [InlineData("hi", "😀😀😀😀", "hi😀😀😀")]
    public void Control_V_pastes_the_first_line_of_the_clipboard_at_the_caret_as_far_as_the_limit_allows(string text, string clipboard, string expected)
    {
        var s = Build(text, limit: 8);
        s.Device.ClipboardText = clipboard;
        s.ClickAt(30f);

        s.Control(Key.V);

        Assert.Equal(expected, s.Field.text);
        Assert.Equal(expected.Length, s.Field.caretPosition);
    }

    [Fact]
    public void The_counter_shows_how_much_of_the_limit_is_used_and_changes_colour_when_full()
    {
        var s = Build("hello", limit: 8);
        Assert.Equal(("5/8", Color.white), (s.Counter.text, s.Counter.color));

        s.ClickAt(30f);
        // Six characters arrive in one event with room for three. The part that fits is kept; the
        // event is not refused as a whole.
        s.Queue(InputEvent.Typed("abcdef"));

        Assert.Equal("helloabc", s.Field.text);
        Assert.Equal(("8/8", Color.FromHex("#FFB020")), (s.Counter.text, s.Counter.color));
    }

    /// <summary>
    /// The counter goes by visible characters, not UTF-16 units. The first row has 7 units but
    /// shows 6, as the emoji takes two. The second has 5 but shows 4, as the accent joins its "e".
    /// The third has 16 units, just within the limit, and shows 8.
    /// </summary>
    [Theory]
    [InlineData("Tank\U0001F600!", "6/16")]
    [InlineData("Vie\u0302t", "4/16")]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", "8/16")]
    public void The_counter_counts_each_character_as_the_player_sees_it_once(string text, string shown)
    {
        var s = Build(text, limit: 16);
        s.Queue();
        Assert.Equal(shown, s.Counter.text);
    }

    [Fact]
    public void An_empty_field_shows_no_counter_until_it_takes_the_keys()
    {
        var s = Build("", limit: 16);
        s.Queue();
        Assert.False(s.Counter.gameObject.activeSelf);

        // The text stays empty, so the focus gained by this click is the only thing that can bring
        // the counter up.
        s.ClickAt(0f);
        s.Queue();

        Assert.Equal((true, "0/16"), (s.Counter.gameObject.activeSelf, s.Counter.text));
    }

    [Fact]
    public void While_typing_only_the_function_keys_reach_the_game()
    {
        var s = Build("hi");
        s.ClickAt(30f);

        // The field keeps the letter, the space and the arrow; F11 and F3 pass through it.
        s.Queue([.. new[] { Key.A, Key.Space, Key.Left, Key.F11, Key.F3 }.Select(InputEvent.Press)]);
        // The first Escape is used up in leaving the field. The second finds no focus and reaches
        // the game, so the expected list holds a single Escape.
        s.Queue(InputEvent.Press(Key.Escape), InputEvent.Press(Key.Escape));

        Assert.False(s.Field.isFocused);
        Assert.Equal([Key.F11, Key.F3, Key.Escape], s.Unhandled);
    }
}
