using Barrage.Engine.Core;

namespace Barrage.Engine.Tweens;

/// <summary>
/// Steps played one after another. A sequence linked to an object ends when the object is
/// destroyed. Sequences never cancel each other: two acting on one value both write it, the
/// later-started one last in each frame.
/// </summary>
public sealed class Sequence
{
    private readonly List<TweenStep> steps = new();
    private int index;
    private float elapsed;
    private bool begun;

    internal Sequence(GameObject? link) => Link = link;

    public GameObject? Link { get; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    public Sequence Append(TweenStep step)
    {
        steps.Add(step);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new HoldStep(seconds));

    public Sequence AppendCallback(Action action) => Append(new CallStep(action));

    public void Kill() => IsKilled = true;

    /// <summary>Advances by the frame time; returns false once finished.</summary>
    internal bool Advance(float deltaTime)
    {
        if (IsKilled || (Link is not null && Link.IsDestroyed)) return false;
        float remaining = deltaTime;
        while (index < steps.Count)
        {
            var step = steps[index];
            if (!begun)
            {
                step.Begin();
                begun = true;
                if (IsKilled) return false;
            }
            if (step.Duration <= 0f || elapsed + remaining >= step.Duration)
            {
                remaining -= step.Duration - elapsed;
                step.Apply(1f);
                index++;
                elapsed = 0f;
                begun = false;
                if (remaining <= 0f && index < steps.Count && steps[index].Duration > 0f) return true;
                continue;
            }
            elapsed += remaining;
            step.Apply(elapsed / step.Duration);
            return true;
        }
        IsComplete = true;
        return false;
    }
}
