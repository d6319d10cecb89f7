/*
 * Checks when a frame's end triggers a garbage collection, using counters in place of the
 * runtime's. The budget reads allocations and collections through delegates, and asks for a
 * collection through a third one, which the test records. No real collection takes place.
 */
using Barrage.Desktop.Timing;
using Collection = Barrage.Desktop.Timing.GarbageBudget.Collection;

namespace Barrage.Desktop.Tests;

public class GarbageBudgetTests
{
    private const long Budget = 1000;

    /// <summary>A budget on counters the test moves; it records what it was asked to collect.</summary>
    private sealed class Counters
    {
        public long Allocated;
        public int Collections;
        public List<Collection> Asked { get; } = new();

        public GarbageBudget Budget() => new(GarbageBudgetTests.Budget, () => Allocated, () => Collections, c =>
        {
            Asked.Add(c);
            // A requested collection raises the count just as one by the runtime would, so the
            // budget sees its own requests in the same counter.
            Collections++;
        });
    }

    [Theory]
    [InlineData(999, false, false)]
    [InlineData(1000, false, true)]
    [InlineData(5000, false, true)]
    // The runtime collected by itself: the allocations before that are gone already.
    [InlineData(5000, true, false)]
    public void Young_objects_are_collected_once_the_budget_has_been_allocated_since_the_last_collection(long allocated, bool runtimeCollected, bool collects)
    {
        var expected = collects ? Collection.Young : Collection.None;
        var counters = new Counters();
        var budget = counters.Budget();
        // The first frame sets the starting point for scene and counters. It must ask for nothing,
        // or the check of Asked below would find an extra entry.
        budget.EndFrame("Training");

        counters.Allocated += allocated;
        if (runtimeCollected) counters.Collections++;

        Assert.Equal(expected, budget.EndFrame("Training"));
        Assert.Equal(expected == Collection.None ? [] : new[] { expected }, counters.Asked);
    }

    [Fact]
    public void The_count_starts_again_after_each_collection_and_a_new_scene_gets_a_full_one()
    {
        var counters = new Counters();
        var budget = counters.Budget();
        var seen = new List<Collection>();
        // 600 is under the budget of 1000, and 1200 reaches it, so Training collects on each
        // second frame. The change to Menu forces a full collection after only 10 more. The last
        // 990 stay under the budget because that collection restarted the count; had the 10 still
        // counted, the sum would be 1000.
        foreach (var (allocated, scene) in new[] { (600L, "Training"), (600L, "Training"), (600L, "Training"), (600L, "Training"), (10L, "Menu"), (990L, "Menu") })
        {
            counters.Allocated += allocated;
            seen.Add(budget.EndFrame(scene));
        }

        Assert.Equal([Collection.None, Collection.Young, Collection.None, Collection.Young, Collection.Full, Collection.None], seen);
    }
}
