using System.Numerics;

namespace Barrage.Engine.Input;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Text, PadDown, PadUp, PadStick }

/// <summary>The keys the game reacts to; both Control keys are <see cref="Control"/>.</summary>
public enum Key { None, A, D, Left, Right, Up, Down, Enter, Escape, Backspace, Delete, Tab, Space, Home, End, V, Control, F3, F11 }

/// <summary>The gamepad buttons the game reacts to; the right trigger counts as a button once pulled halfway.</summary>
public enum PadButton { None, A, B, Start, DpadUp, DpadDown, DpadLeft, DpadRight, RightTrigger }

public enum PadStick { Left, Right }

/// <summary>
/// One thing the player did, as the host window reports it. Screen points are pixels from the
/// top-left. A stick's position is a vector from -1 to 1 on each axis with y pointing up.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Wheel = 0f,
    PadButton Button = PadButton.None, PadStick Stick = PadStick.Left)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Scroll(Vector2 p, float wheel) => new(InputEventKind.Wheel, p, Wheel: wheel);
    public static InputEvent Press(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent Release(Key key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
    public static InputEvent PadPress(PadButton button) => new(InputEventKind.PadDown, Button: button);
    public static InputEvent PadRelease(PadButton button) => new(InputEventKind.PadUp, Button: button);
    public static InputEvent PadMove(PadStick stick, Vector2 position) => new(InputEventKind.PadStick, position, Stick: stick);
}
