namespace Barrage.Engine.UI;

/// <summary>A list of handlers that a control calls, in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>A list of handlers taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // A listener may remove itself (its object left with the scene): run a fixed list.
        if (listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray()) listener(value);
    }
}
