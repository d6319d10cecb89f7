using System.Numerics;
using Barrage.Engine.Input;
using Raylib_cs;
using RGamepadButton = Raylib_cs.GamepadButton;

namespace Barrage.Desktop.Input;

/// <summary>
/// The first gamepad as the game's pad events: buttons pressed and released, the sticks when they
/// move (y turned to point up), and the right trigger as a button once pulled halfway. A gamepad
/// unplugged lets go of everything it held. Where GLFW's own reading can be had
/// (<see cref="GlfwGamepad"/>), the buttons are also looked at while the window waits between
/// frames (<see cref="Sample"/>), so a press shorter than a frame is not lost.
/// </summary>
internal sealed class RaylibGamepad
{
    private const int Pad = 0;
    // Sticks rest a little off centre and jitter: smaller changes are not news.
    private const float StickChange = 0.02f;

    private static readonly (RGamepadButton raylib, PadButton game)[] Buttons =
    [
        (RGamepadButton.RightFaceDown, PadButton.A), (RGamepadButton.RightFaceRight, PadButton.B),
        (RGamepadButton.MiddleRight, PadButton.Start),
        (RGamepadButton.LeftFaceUp, PadButton.DpadUp), (RGamepadButton.LeftFaceDown, PadButton.DpadDown),
        (RGamepadButton.LeftFaceLeft, PadButton.DpadLeft), (RGamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    private static readonly (int glfw, PadButton game)[] GlfwButtons =
    [
        (GlfwGamepad.A, PadButton.A), (GlfwGamepad.B, PadButton.B), (GlfwGamepad.Start, PadButton.Start),
        (GlfwGamepad.DpadUp, PadButton.DpadUp), (GlfwGamepad.DpadDown, PadButton.DpadDown),
        (GlfwGamepad.DpadLeft, PadButton.DpadLeft), (GlfwGamepad.DpadRight, PadButton.DpadRight),
    ];

    private readonly HashSet<PadButton> held = new();
    private readonly PadSamples samples = new();
    private Vector2 left, right;
    private bool present;

    /// <summary>Worth looking at between frames: GLFW's reading is there and so is a gamepad.</summary>
    public bool Sampling => GlfwGamepad.Active && present;

    public void Poll(InputState input)
    {
        present = Raylib.IsGamepadAvailable(Pad);
        if (GlfwGamepad.Active)
        {
            Sample();
            samples.Drain((button, down) => Report(input, button, down));
        }
        else
        {
            foreach (var (raylib, game) in Buttons)
                Report(input, game, present && Raylib.IsGamepadButtonDown(Pad, raylib));
            bool trigger = present && (Raylib.IsGamepadButtonDown(Pad, RGamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0f);
            Report(input, PadButton.RightTrigger, trigger);
        }
        Stick(input, PadStick.Left, ref left, present ? Axes(GamepadAxis.LeftX, GamepadAxis.LeftY) : Vector2.Zero);
        Stick(input, PadStick.Right, ref right, present ? Axes(GamepadAxis.RightX, GamepadAxis.RightY) : Vector2.Zero);
    }

    /// <summary>Looks at the buttons now; what changed is reported at the next frame, in order.</summary>
    public unsafe void Sample()
    {
        if (!GlfwGamepad.Read(Pad, out var state))
        {
            samples.ReleaseAll();
            return;
        }
        foreach (var (glfw, game) in GlfwButtons) samples.Sample(game, state.buttons[glfw] != 0);
        samples.Sample(PadButton.RightTrigger, state.axes[GlfwGamepad.RightTriggerAxis] > 0f);
    }

    private static Vector2 Axes(GamepadAxis x, GamepadAxis y) =>
        new(Raylib.GetGamepadAxisMovement(Pad, x), -Raylib.GetGamepadAxisMovement(Pad, y));

    private void Report(InputState input, PadButton button, bool down)
    {
        if (down == held.Contains(button)) return;
        if (down) held.Add(button);
        else held.Remove(button);
        input.Push(down ? InputEvent.PadPress(button) : InputEvent.PadRelease(button));
    }

    private static void Stick(InputState input, PadStick stick, ref Vector2 last, Vector2 now)
    {
        if (Vector2.Distance(now, last) < StickChange && !(now == Vector2.Zero && last != Vector2.Zero)) return;
        last = now;
        input.Push(InputEvent.PadMove(stick, now));
    }
}
