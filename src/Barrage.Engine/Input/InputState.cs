using System.Numerics;

namespace Barrage.Engine.Input;

/// <summary>Input waiting for the next frame, and which keys are held.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> queue = new();
    private readonly List<InputEvent> processing = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<PadButton> padHeld = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>Queues an event; it is delivered at the start of the next frame.</summary>
    public void Push(InputEvent e) => queue.Add(e);

    public bool IsKeyDown(Key key) => held.Contains(key);

    public bool IsPadDown(PadButton button) => padHeld.Contains(button);

    /// <summary>The gamepad's left stick, x right and y up, each from -1 to 1; zero without a gamepad.</summary>
    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    /// <summary>The events queued since the last frame; each takes effect as it is delivered.</summary>
    internal List<InputEvent> TakeQueued()
    {
        processing.Clear();
        processing.AddRange(queue);
        queue.Clear();
        return processing;
    }

    /// <summary>
    /// Updates the held keys and the pointer for one event, just before it is delivered, so a
    /// handler sees the state of its own moment: an edit ended by Enter sees Enter down even when
    /// the key went up again before the frame began.
    /// </summary>
    internal void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown: held.Add(e.Key); break;
            case InputEventKind.KeyUp: held.Remove(e.Key); break;
            case InputEventKind.PointerDown: PointerHeld = true; PointerPosition = e.Position; break;
            case InputEventKind.PointerUp: PointerHeld = false; PointerPosition = e.Position; break;
            case InputEventKind.PointerMove: PointerPosition = e.Position; break;
            case InputEventKind.PadDown: padHeld.Add(e.Button); break;
            case InputEventKind.PadUp: padHeld.Remove(e.Button); break;
            case InputEventKind.PadStick when e.Stick == PadStick.Left: LeftStick = Clamp(e.Position); break;
            case InputEventKind.PadStick: RightStick = Clamp(e.Position); break;
        }
    }

    /// <summary>Forgets held keys, for example when the window loses focus.</summary>
    public void ReleaseAllKeys() => held.Clear();

    /// <summary>A stick reading kept inside the unit square; a broken one reads as centred.</summary>
    private static Vector2 Clamp(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? Vector2.Clamp(v, -Vector2.One, Vector2.One) : Vector2.Zero;
}
