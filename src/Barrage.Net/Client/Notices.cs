namespace Barrage.Net.Client;

/// <summary>
/// The game's notifications: the registered targets and what waits for the next delivery. What
/// the server sent is queued in its order and delivered inside <see cref="NetworkClient.Service"/>.
/// </summary>
internal sealed class Notices
{
    private readonly CallbackTargets targets = new();
    private readonly Queue<Action> pending = new();

    public void AddTarget(INetworkCallbacks target) => targets.Add(target);

    public void RemoveTarget(INetworkCallbacks target) => targets.Remove(target);

    /// <summary>Runs at the next delivery, after what is queued already.</summary>
    public void Later(Action delivery) => pending.Enqueue(delivery);

    public void Later(Action<INetworkCallbacks> notification) => pending.Enqueue(() => targets.Notify(notification));

    /// <summary>Tells the targets now: for a notification that is part of a delivery.</summary>
    public void Now(Action<INetworkCallbacks> notification) => targets.Notify(notification);

    /// <summary>A connection that ends takes what it had queued with it.</summary>
    public void DropPending() => pending.Clear();

    public void Deliver(Func<bool> paused)
    {
        while (!paused() && pending.TryDequeue(out var delivery))
            delivery();
    }
}
