using System.Numerics;
using Barrage.Engine.Input;
using Raylib_cs;
using RGamepadButton = Raylib_cs.GamepadButton;

namespace Barrage.Desktop.Input;

/// <summary>
/// The first gamepad as the game's pad events: buttons pressed and released, the sticks when they
/// move (y turned to point up), and the right trigger as a button once pulled halfway. A gamepad
/// unplugged lets go of everything it held.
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

    private readonly HashSet<PadButton> held = new();
    private Vector2 left, right;

    public void Poll(InputState input)
    {
        bool present = Raylib.IsGamepadAvailable(Pad);
        foreach (var (raylib, game) in Buttons)
            Report(input, game, present && Raylib.IsGamepadButtonDown(Pad, raylib));
        bool trigger = present && (Raylib.IsGamepadButtonDown(Pad, RGamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0f);
        Report(input, PadButton.RightTrigger, trigger);
        Stick(input, PadStick.Left, ref left, present ? Axes(GamepadAxis.LeftX, GamepadAxis.LeftY) : Vector2.Zero);
        Stick(input, PadStick.Right, ref right, present ? Axes(GamepadAxis.RightX, GamepadAxis.RightY) : Vector2.Zero);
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
