using Barrage.Engine.Core;

namespace Barrage.Engine.Scenes;

/// <summary>
/// The live objects of one game: roots in creation order, behaviours in creation order, and the
/// queues for creation calls, start-ups and destruction at the end of the frame.
/// </summary>
public sealed class SceneGraph
{
    private readonly GameContext context;
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject target, double dueTime)> delayedDestroys = new();
    private Behaviour[] updateBuffer = new Behaviour[64];
    private int deferAwakeDepth;
    private int deferAwakeStart;
    private bool destroyedAny;

    internal SceneGraph(GameContext context) => this.context = context;

    public IReadOnlyList<GameObject> Roots => roots;
    public Graphics.Camera? MainCamera { get; internal set; }
    public int BehaviourCount => behaviours.Count;

    internal void AddRoot(GameObject obj) => roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);
    internal int RootIndex(GameObject obj) => roots.IndexOf(obj);

    /// <summary>Holds creation calls back until the objects being built are complete.</summary>
    internal void BeginDeferAwake()
    {
        if (deferAwakeDepth++ == 0) deferAwakeStart = pendingAwake.Count;
    }

    /// <summary>
    /// Wakes what was built since the outermost hold began. A template cloned inside a creation
    /// call wakes before the clone returns, and only it: the objects of the scene still waiting
    /// behind the caller keep their turn, so they see what the caller set up after cloning.
    /// </summary>
    internal void EndDeferAwake()
    {
        if (--deferAwakeDepth > 0) return;
        int start = deferAwakeStart;
        for (int i = start; i < pendingAwake.Count; i++) Wake(pendingAwake[i]);
        pendingAwake.RemoveRange(start, pendingAwake.Count - start);
    }

    internal void RegisterBehaviour(Behaviour behaviour)
    {
        behaviours.Add(behaviour);
        pendingStart.Add(behaviour);
        if (deferAwakeDepth > 0) pendingAwake.Add(behaviour);
        else Wake(behaviour);
    }

    private void Wake(Behaviour behaviour)
    {
        if (behaviour.Awoken || behaviour.gameObject.IsDestroyed) return;
        behaviour.Awoken = true;
        using (context.Enter()) behaviour.CallAwake();
    }

    /// <summary>Runs Start of every behaviour created since the last frame, once each.</summary>
    internal void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.Started || b.gameObject.IsDestroyed) continue;
            b.Started = true;
            b.CallStart();
        }
        pendingStart.Clear();
    }

    /// <summary>Ticks every active behaviour that existed when the tick began.</summary>
    internal void RunUpdates()
    {
        int count = behaviours.Count;
        if (updateBuffer.Length < count) Array.Resize(ref updateBuffer, Math.Max(count, updateBuffer.Length * 2));
        behaviours.CopyTo(updateBuffer);
        for (int i = 0; i < count; i++)
        {
            var b = updateBuffer[i];
            if (b.Started && b.isActiveAndEnabled && !b.gameObject.IsDestroyed) b.CallUpdate();
        }
        Array.Clear(updateBuffer, 0, count);
    }

    internal void Destroy(GameObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, context.Clock.TimeSinceStart + delay));
            return;
        }
        if (target.DestroyPending) return;
        target.DestroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>End of the frame: objects destroyed during it leave the scene now.</summary>
    internal void FlushDestroyed()
    {
        double now = context.Clock.TimeSinceStart;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].dueTime > now + 1e-9) continue;
            var target = delayedDestroys[i].target;
            delayedDestroys.RemoveAt(i);
            if (!target.IsDestroyed) Destroy(target, 0f);
        }

        // Destroy callbacks may destroy more objects; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++) Remove(destroyQueue[i]);
        destroyQueue.Clear();
        if (destroyedAny)
        {
            behaviours.RemoveAll(b => b.gameObject.IsDestroyed);
            destroyedAny = false;
        }
    }

    /// <summary>Removes every object that does not survive scene loads, at once.</summary>
    internal void ClearForSceneLoad()
    {
        foreach (var root in roots.ToArray())
            if (!root.SurvivesSceneLoad) Remove(root);
        delayedDestroys.RemoveAll(d => d.target.IsDestroyed);
        behaviours.RemoveAll(b => b.gameObject.IsDestroyed);
        pendingStart.RemoveAll(b => b.gameObject.IsDestroyed);
        destroyedAny = false;
    }

    /// <summary>
    /// The game closes: every object leaves, survivors of scene loads too. Objects that destroy
    /// callbacks create leave in a further pass; a few passes end even a chain that never stops.
    /// A failing callback ends its own object's removal only; its error is kept for the caller.
    /// </summary>
    internal void DestroyAll(List<Exception> failures)
    {
        const int MaxPasses = 8;
        for (int pass = 0; pass < MaxPasses && roots.Count > 0; pass++)
        {
            foreach (var root in roots.ToArray())
            {
                try { Remove(root); }
                catch (Exception error)
                {
                    failures.Add(error);
                    roots.Remove(root);
                }
            }
        }
        roots.Clear();
        behaviours.Clear();
        pendingAwake.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        destroyedAny = false;
        MainCamera = null;
    }

    private void Remove(GameObject target)
    {
        if (target.IsDestroyed) return;
        target.IsDestroyed = true;
        destroyedAny = true;
        foreach (var child in target.transform.Children.ToArray()) Remove(child.gameObject);
        foreach (var component in target.Components)
        {
            if (component is Behaviour b && b.Awoken) b.CallOnDestroy();
            component.OnDetached();
        }
        if (target.transform.parent is null) roots.Remove(target);
        else target.transform.DetachFromParent();
    }

    public GameObject? Find(string name)
    {
        foreach (var root in roots)
            if (FindIn(root, name) is { } found) return found;
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.name == name && !obj.IsDestroyed) return obj;
        foreach (var child in obj.transform.Children)
            if (FindIn(child.gameObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Every live behaviour of a type, in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T match && !b.gameObject.IsDestroyed) yield return match;
    }
}
