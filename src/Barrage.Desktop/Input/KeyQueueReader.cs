using System.Text;
using Barrage.Engine.Input;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Turns the window's key and character queues into the game's key and text events, in the order
/// they happened. Reading only each key's state once a frame loses a key pressed and released
/// within that frame (a fast Backspace tap, a quick Enter); the press queue keeps every press,
/// and a key no longer down at the end of the frame is released right there.
/// </summary>
internal sealed class KeyQueueReader
{
    private static readonly Dictionary<int, Key> Keys = new()
    {
        [(int)KeyboardKey.A] = Key.A, [(int)KeyboardKey.D] = Key.D, [(int)KeyboardKey.V] = Key.V,
        [(int)KeyboardKey.Left] = Key.Left, [(int)KeyboardKey.Right] = Key.Right,
        [(int)KeyboardKey.Up] = Key.Up, [(int)KeyboardKey.Down] = Key.Down,
        [(int)KeyboardKey.Enter] = Key.Enter, [(int)KeyboardKey.KpEnter] = Key.Enter,
        [(int)KeyboardKey.Escape] = Key.Escape, [(int)KeyboardKey.Backspace] = Key.Backspace,
        [(int)KeyboardKey.Delete] = Key.Delete, [(int)KeyboardKey.Tab] = Key.Tab,
        [(int)KeyboardKey.Space] = Key.Space, [(int)KeyboardKey.Home] = Key.Home, [(int)KeyboardKey.End] = Key.End,
        [(int)KeyboardKey.LeftControl] = Key.Control, [(int)KeyboardKey.RightControl] = Key.Control,
        [(int)KeyboardKey.F3] = Key.F3, [(int)KeyboardKey.F11] = Key.F11,
    };

    private readonly List<int> down = new();
    private readonly List<int> presses = new();
    private readonly List<string> typed = new();

    public void Read(IKeySource source, Action<InputEvent> push)
    {
        presses.Clear();
        typed.Clear();
        for (int key = source.NextKeyPressed(); key > 0; key = source.NextKeyPressed()) presses.Add(key);
        for (int c = source.NextCharPressed(); c > 0; c = source.NextCharPressed())
            if (Rune.IsValid(c)) typed.Add(char.ConvertFromUtf32(c));

        // The two queues are kept apart: when each printing key gave one character they are
        // woven back together; otherwise (a dead key, an input method, Control held) the text
        // goes first, so a name typed fast and ended with Enter keeps its last letters.
        bool weave = typed.Count == presses.Count(TypesACharacter);
        if (!weave && typed.Count > 0) push(InputEvent.Typed(string.Concat(typed)));
        int nextTyped = 0;
        foreach (int key in presses)
        {
            if (Keys.TryGetValue(key, out var mapped))
            {
                // Pressed again within the frame, or still held from before: it went up in between.
                if (down.Remove(key)) push(InputEvent.Release(mapped));
                push(InputEvent.Press(mapped));
                down.Add(key);
            }
            if (weave && TypesACharacter(key)) push(InputEvent.Typed(typed[nextTyped++]));
        }

        for (int i = 0; i < down.Count; i++)
            if (!presses.Contains(down[i]) && source.IsKeyRepeated(down[i]) && source.IsKeyDown(down[i]))
                push(InputEvent.Press(Keys[down[i]]));
        for (int i = 0; i < down.Count;)
        {
            if (source.IsKeyDown(down[i])) { i++; continue; }
            push(InputEvent.Release(Keys[down[i]]));
            down.RemoveAt(i);
        }
    }

    /// <summary>Keys that type a character when pressed without Control: the printing keys and the keypad's.</summary>
    private static bool TypesACharacter(int key) =>
        key is >= 32 and <= 96 or 161 or 162 or >= 320 and <= 334 or 336;
}
