using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.Tweens;

/// <summary>Plays the game's tweens and timed sequences once a frame, in the order they were started.</summary>
public sealed class TweenRunner
{
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> started = new();

    public int Count => running.Count + started.Count;

    /// <summary>A new, empty sequence that starts playing on the next tween pass.</summary>
    public Sequence Sequence(GameObject? link = null)
    {
        var s = new Sequence(link);
        started.Add(s);
        return s;
    }

    /// <summary>Runs an action after a delay in seconds.</summary>
    public Sequence Delay(float seconds, Action action, GameObject? link = null) =>
        Sequence(link).AppendInterval(seconds).AppendCallback(action);

    public Sequence Rotate(Transform target, Vector3 euler, float duration, Ease ease = Ease.OutQuad) =>
        Sequence(target.gameObject).Append(new RotateStep(target, euler, duration, ease));

    /// <summary>Moves a value from what the getter reads to the target over the duration.</summary>
    public Sequence To(Func<float> getter, Action<float> setter, float target, float duration,
        GameObject? link = null, Ease ease = Ease.OutQuad) =>
        Sequence(link).Append(new FloatStep(getter, setter, target, duration, ease));

    internal void Advance(float deltaTime)
    {
        running.AddRange(started);
        started.Clear();
        int write = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Advance(deltaTime)) running[write++] = s;
        }
        running.RemoveRange(write, running.Count - write);
    }

    /// <summary>The game closes: every sequence ends where it stands.</summary>
    internal void Clear()
    {
        running.Clear();
        started.Clear();
    }

    /// <summary>A scene load ends every sequence tied to an object that left.</summary>
    internal void KillDetached()
    {
        running.RemoveAll(s => s.Link is not null && s.Link.IsDestroyed);
        started.RemoveAll(s => s.Link is not null && s.Link.IsDestroyed);
    }
}

/// <summary>The current game's tweens.</summary>
public static class Tween
{
    private static TweenRunner Runner => GameContext.Current.Tweens;

    public static Sequence Sequence(GameObject? link = null) => Runner.Sequence(link);
    public static Sequence Delay(float seconds, Action action, GameObject? link = null) => Runner.Delay(seconds, action, link);
    public static Sequence Rotate(Transform target, Vector3 euler, float duration, Ease ease = Ease.OutQuad) =>
        Runner.Rotate(target, euler, duration, ease);
}
