using System.Numerics;
using Barrage.Engine.Input;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the game's input events: the mouse is one finger,
/// the wheel scrolls, the key and character queues become key and text events (<see cref="KeyQueueReader"/>),
/// and the first gamepad's buttons and sticks become pad events.
/// </summary>
internal sealed class RaylibInput
{
    private readonly KeyQueueReader keys = new();
    private readonly RaylibKeySource keySource = new();
    private readonly RaylibGamepad gamepad = new();
    private Vector2 lastMouse = new(float.NaN);
    private bool hadFocus = true;
    private bool buttonDown;

    public void Poll(InputState input)
    {
        PollFocus(input);
        PollMouse(input);
        keys.Read(keySource, input.Push);
        gamepad.Poll(input);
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
}
