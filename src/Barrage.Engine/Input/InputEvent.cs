using System.Numerics;

namespace Barrage.Engine.Input;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Text }

/// <summary>The keys the game reacts to; both Control keys are <see cref="Control"/>.</summary>
public enum Key { None, A, D, Left, Right, Up, Down, Enter, Escape, Backspace, Delete, Tab, Space, Home, End, V, Control, F3, F11 }

/// <summary>One thing the player did, as the host window reports it. Screen points are pixels from the top-left.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Wheel = 0f)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Scroll(Vector2 p, float wheel) => new(InputEventKind.Wheel, p, Wheel: wheel);
    public static InputEvent Press(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent Release(Key key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}
