using System.Numerics;
using System.Text;
using Barrage.Engine.Input;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the game's input events: the mouse is one finger,
/// the wheel scrolls, a fixed set of keys press and release, and typed characters arrive as text.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key game)[] Keys =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    ];

    private readonly StringBuilder typed = new();
    private Vector2 lastMouse = new(float.NaN);
    private bool hadFocus = true;
    private bool buttonDown;

    public void Poll(InputState input)
    {
        PollFocus(input);
        PollMouse(input);
        PollKeys(input);
        PollTyped(input);
    }

    /// <summary>Keys and a mouse button let go while another window had focus never report their release.</summary>
    private void PollFocus(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (hadFocus && !focused)
        {
            input.ReleaseAllKeys();
            if (buttonDown) input.Push(InputEvent.Up(lastMouse));
            buttonDown = false;
        }
        hadFocus = focused;
    }

    private void PollMouse(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            input.Push(InputEvent.Move(mouse));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            buttonDown = true;
            input.Push(InputEvent.Down(mouse));
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && buttonDown)
        {
            buttonDown = false;
            input.Push(InputEvent.Up(mouse));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Push(InputEvent.Scroll(mouse, wheel));
    }

    private static void PollKeys(InputState input)
    {
        foreach (var (raylibKey, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) input.Push(InputEvent.Press(key));
            if (Raylib.IsKeyReleased(raylibKey)) input.Push(InputEvent.Release(key));
        }
    }

    private void PollTyped(InputState input)
    {
        for (int codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
            if (Rune.IsValid(codepoint)) typed.Append(char.ConvertFromUtf32(codepoint));
        if (typed.Length == 0) return;
        input.Push(InputEvent.Typed(typed.ToString()));
        typed.Clear();
    }
}
