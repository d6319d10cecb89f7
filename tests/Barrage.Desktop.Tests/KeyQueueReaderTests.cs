/*
 * Checks the events the key reader makes from the queues of pressed keys and typed characters and
 * from the state of held keys. Each call of Frame is one frame: the reader drains the queues, the
 * test clears them, and the events come back as short strings. The reader lives as long as the
 * test, because it has to remember which keys were down in the frame before.
 */
using Barrage.Desktop.Input;
using Barrage.Engine.Input;
using Raylib_cs;

namespace Barrage.Desktop.Tests;

/// <summary>The key reader over a pretend keyboard whose queues the test fills frame by frame.</summary>
public class KeyQueueReaderTests
{
    private readonly FakeKeys keyboard = new();
    private readonly KeyQueueReader reader = new();

    private List<string> Frame()
    {
        var events = new List<InputEvent>();
        reader.Read(keyboard, events.Add);
        // The queues belong to one frame and are emptied, but Down is left alone: a key stays held
        // until the test takes it out.
        keyboard.Pressed.Clear();
        keyboard.Typed.Clear();
        keyboard.Repeated.Clear();
        return events.Select(Describe).ToList();
    }

    [Fact]
    public void Two_Backspace_taps_within_one_frame_are_two_presses_each_released()
    {
        // Backspace is not in Down, so both taps are over by the time of the read. The first must
        // be released before the second press.
        keyboard.Pressed.AddRange([(int)KeyboardKey.Backspace, (int)KeyboardKey.Backspace]);

        Assert.Equal(["down Backspace", "up Backspace", "down Backspace", "up Backspace"], Frame());
    }

    [Fact]
    public void Letters_typed_and_a_quick_Enter_arrive_in_the_order_they_were_pressed()
    {
        // Two letter keys match two characters, so each text takes its key's place and the letters
        // give no key events of their own. The other keys were tapped, and their releases follow
        // at the end.
        keyboard.Pressed.AddRange([(int)KeyboardKey.B, (int)KeyboardKey.Backspace, (int)KeyboardKey.C, (int)KeyboardKey.Enter]);
        keyboard.Typed.AddRange(['b', 'c']);

        Assert.Equal(["text b", "down Backspace", "text c", "down Enter", "up Backspace", "up Enter"], Frame());
    }

    [Fact]
    public void Text_that_does_not_match_its_keys_goes_before_them()
    {
        // A dead key: two presses, one accented letter.
        keyboard.Pressed.AddRange([(int)KeyboardKey.Apostrophe, (int)KeyboardKey.E, (int)KeyboardKey.Enter]);
        // Two letter presses and one character cannot be paired, so the text goes first and those
        // two presses are dropped; Enter is still reported.
        keyboard.Typed.Add('é');

        Assert.Equal(["text é", "down Enter", "up Enter"], Frame());
    }

    [Fact]
    public void A_held_key_stays_down_repeats_and_is_released_in_the_frame_it_comes_up()
    {
        keyboard.Pressed.Add((int)KeyboardKey.Left);
        keyboard.Down.Add((int)KeyboardKey.Left);
        Assert.Equal(["down Left"], Frame());

        Assert.Empty(Frame());

        // A repeat is another down event without an up in between.
        keyboard.Repeated.Add((int)KeyboardKey.Left);
        Assert.Equal(["down Left"], Frame());

        keyboard.Down.Clear();
        Assert.Equal(["up Left"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_within_a_frame_is_released_before_its_new_press()
    {
        keyboard.Pressed.Add((int)KeyboardKey.D);
        keyboard.Down.Add((int)KeyboardKey.D);
        Frame();

        // The reader still counts D as held, so a new press means it came up in between. D remains
        // in Down, so no release follows.
        keyboard.Pressed.Add((int)KeyboardKey.D);
        Assert.Equal(["up D", "down D"], Frame());
    }

    private static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown => $"down {e.Key}",
        InputEventKind.KeyUp => $"up {e.Key}",
        InputEventKind.Text => $"text {e.Text}",
        _ => e.Kind.ToString(),
    };

    private sealed class FakeKeys : IKeySource
    {
        public List<int> Pressed { get; } = new();
        public List<char> Typed { get; } = new();
        public HashSet<int> Down { get; } = new();
        public HashSet<int> Repeated { get; } = new();
        private int nextPress, nextChar;

        public int NextKeyPressed()
        {
            // Hands out the queue one key at a time and then 0 for empty. That 0 also rewinds the
            // index, so the reader must read until it gets 0, or the next frame would start in the
            // middle of its queue.
            if (nextPress < Pressed.Count) return Pressed[nextPress++];
            nextPress = 0;
            return 0;
        }

        public int NextCharPressed()
        {
            if (nextChar < Typed.Count) return Typed[nextChar++];
            nextChar = 0;
            return 0;
        }

        public bool IsKeyDown(int key) => Down.Contains(key);

        public bool IsKeyRepeated(int key) => Repeated.Contains(key);
    }
}
