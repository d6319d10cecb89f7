namespace Barrage.Net.Client;

/// <summary>The registered callback targets; a target added or removed during a notification takes effect with the next one.</summary>
internal sealed class CallbackTargets
{
    private readonly List<INetworkCallbacks> targets = [];
    private INetworkCallbacks[] snapshot = [];

    public void Add(INetworkCallbacks target)
    {
        if (targets.Contains(target))
            return;
        targets.Add(target);
        snapshot = [.. targets];
    }

    public void Remove(INetworkCallbacks target)
    {
        if (targets.Remove(target))
            snapshot = [.. targets];
    }

    public void Notify(Action<INetworkCallbacks> notification)
    {
        foreach (var target in snapshot)
            notification(target);
    }
}
