namespace Barrage.Desktop.Timing;

/// <summary>
/// Keeps the memory of the window flat. The runtime collects young objects only once it has
/// handed out its young-generation budget, which it sizes from the processor's cache: tens of
/// megabytes on a desktop. A game that leaves a kilobyte or two of garbage a frame therefore
/// grows for minutes before the first collection, and keeps that memory afterwards. So once a
/// few megabytes have been allocated since the last collection, one of the young objects runs in
/// the frame's spare time (well under a millisecond for this game); and when the scene changes,
/// a full one lets go of the scene that ended, which has had time to grow old.
/// </summary>
internal sealed class GarbageBudget
{
    public const long DefaultBudgetBytes = 4L * 1024 * 1024;

    public enum Collection { None, Young, Full }

    private readonly long budgetBytes;
    private readonly Func<long> allocatedBytes;
    private readonly Func<int> youngCollections;
    private readonly Action<Collection> collect;
    private long allocatedAtLastCollection;
    private int collectionsSeen;
    private string? scene;

    /// <summary>A budget on the runtime's own counters; tests pass counters and a collector of their own.</summary>
    public GarbageBudget(long budgetBytes = DefaultBudgetBytes, Func<long>? allocatedBytes = null, Func<int>? youngCollections = null,
        Action<Collection>? collect = null)
    {
        this.budgetBytes = budgetBytes;
        this.allocatedBytes = allocatedBytes ?? (() => GC.GetTotalAllocatedBytes());
        this.youngCollections = youngCollections ?? (() => GC.CollectionCount(0));
        this.collect = collect ?? Collect;
        allocatedAtLastCollection = this.allocatedBytes();
        collectionsSeen = this.youngCollections();
    }

    /// <summary>Called once a frame after drawing, with the scene on screen; says which collection it ran.</summary>
    public Collection EndFrame(string activeScene)
    {
        bool sceneChanged = scene is not null && activeScene != scene;
        scene = activeScene;
        var due = sceneChanged ? Collection.Full
            : youngCollections() != collectionsSeen ? Collection.None // the runtime collected by itself
            : allocatedBytes() - allocatedAtLastCollection >= budgetBytes ? Collection.Young
            : Collection.None;
        if (due != Collection.None) collect(due);
        if (due != Collection.None || youngCollections() != collectionsSeen)
        {
            allocatedAtLastCollection = allocatedBytes();
            collectionsSeen = youngCollections();
        }
        return due;
    }

    private static void Collect(Collection collection)
    {
        if (collection == Collection.Young) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
