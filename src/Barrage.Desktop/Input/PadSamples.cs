using Barrage.Engine.Input;

namespace Barrage.Desktop.Input;

/// <summary>
/// Gamepad buttons looked at more often than once a frame (while the window waits for its next
/// frame, too), so a press that ends before the frame does is still seen: every change, in the
/// order it was seen, handed over once a frame.
/// </summary>
internal sealed class PadSamples
{
    private readonly HashSet<PadButton> down = new();
    private readonly List<(PadButton button, bool down)> changes = new();

    public void Sample(PadButton button, bool isDown)
    {
        if (isDown == down.Contains(button)) return;
        if (isDown) down.Add(button);
        else down.Remove(button);
        changes.Add((button, isDown));
    }

    /// <summary>Every button let go at once (the pad went away).</summary>
    public void ReleaseAll()
    {
        foreach (var button in down) changes.Add((button, false));
        down.Clear();
    }

    public void Drain(Action<PadButton, bool> handle)
    {
        foreach (var (button, isDown) in changes) handle(button, isDown);
        changes.Clear();
    }
}
