using System.Diagnostics;

namespace Barrage.TestSupport;

/// <summary>
/// Waits for what real processes and Redis do in their own time, stepping the given pumps. The
/// bound is generous, for a machine that runs three suites at once; a wait that passes returns at once.
/// </summary>
internal static class Eventually
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Steps the pump until the condition holds and returns how long it took; fails past the bound.</summary>
    public static TimeSpan Until(Func<bool> condition, Action pump, string what, TimeSpan? patience = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (patience ?? Patience))
                Assert.Fail($"Waited {watch.Elapsed.TotalSeconds:0.0} s for {what}.");
            pump();
            Thread.Sleep(2);
        }
        return watch.Elapsed;
    }
}
