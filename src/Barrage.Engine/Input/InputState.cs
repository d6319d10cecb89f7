using System.Numerics;

namespace Barrage.Engine.Input;

/// <summary>Input waiting for the next frame, and which keys are held.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> queue = new();
    private readonly List<InputEvent> processing = new();
    private readonly HashSet<Key> held = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>Queues an event; it is delivered at the start of the next frame.</summary>
    public void Push(InputEvent e) => queue.Add(e);

    public bool IsKeyDown(Key key) => held.Contains(key);

    internal List<InputEvent> TakeQueued()
    {
        processing.Clear();
        processing.AddRange(queue);
        queue.Clear();
        foreach (var e in processing)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown: held.Add(e.Key); break;
                case InputEventKind.KeyUp: held.Remove(e.Key); break;
                case InputEventKind.PointerDown: PointerHeld = true; PointerPosition = e.Position; break;
                case InputEventKind.PointerUp: PointerHeld = false; PointerPosition = e.Position; break;
                case InputEventKind.PointerMove: PointerPosition = e.Position; break;
            }
        }
        return processing;
    }

    /// <summary>Forgets held keys, for example when the window loses focus.</summary>
    public void ReleaseAllKeys() => held.Clear();
}
