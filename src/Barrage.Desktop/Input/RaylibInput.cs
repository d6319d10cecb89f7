using System.Diagnostics;
using System.Numerics;
using Barrage.Desktop.Timing;
using Barrage.Engine.Input;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the game's input events: the mouse is one finger,
/// the wheel scrolls, the key and character queues become key and text events (<see cref="KeyQueueReader"/>),
/// and the first gamepad's buttons and sticks become pad events. Mouse buttons come as the window
/// system reported them (<see cref="GlfwMouseButtons"/>), so a click within one frame counts.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>A button held for less than this long (4 ms) may still be missed; a person's quickest tap lasts several times that.</summary>
    private const int PadSamplesASecond = 250;

    private readonly KeyQueueReader keys = new();
    private readonly RaylibKeySource keySource = new();
    private readonly RaylibGamepad gamepad = new();
    private Vector2 lastMouse = new(float.NaN);
    private bool hadFocus = true;
    private bool buttonDown;

    /// <summary>Waits for the next frame (stopwatch ticks); with a gamepad there, looking at its buttons every few milliseconds meanwhile.</summary>
    public void WaitUntil(long due)
    {
        long slice = Stopwatch.Frequency / PadSamplesASecond;
        while (gamepad.Sampling && due - Stopwatch.GetTimestamp() > slice)
        {
            PreciseSleep.Until(Stopwatch.GetTimestamp() + slice);
            gamepad.Sample();
        }
        PreciseSleep.Until(due);
    }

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
        if (GlfwMouseButtons.Active) GlfwMouseButtons.Drain((button, down, at) => Button(input, button == (int)MouseButton.Left, down, at));
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Button(input, true, true, mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Button(input, true, false, mouse);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Push(InputEvent.Scroll(mouse, wheel));
    }

    private void Button(InputState input, bool left, bool down, Vector2 at)
    {
        if (!left || down == buttonDown) return;
        buttonDown = down;
        input.Push(down ? InputEvent.Down(at) : InputEvent.Up(at));
    }
}
