using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Barrage.Desktop.Timing;

/// <summary>
/// Sleeps to a deadline without spinning. On Linux and macOS the system's nanosecond sleep wakes
/// within tens of microseconds of when it was asked to, so it sleeps to a fifth of a millisecond
/// before the deadline and yields only for that last sliver. Elsewhere (Windows) the runtime's
/// sleep is coarser, so it stops 2 ms early and yields for the rest, as the window always did.
/// </summary>
internal static partial class PreciseSleep
{
    private static readonly bool Nanosleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
    private static readonly long Margin = Nanosleep ? Stopwatch.Frequency / 5000 : Stopwatch.Frequency / 500;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    /// <summary>Returns at the deadline (stopwatch ticks), or at once when it has passed.</summary>
    public static void Until(long due)
    {
        // A sleep cut short by a signal is simply taken again for what is left.
        long remaining;
        while ((remaining = due - Stopwatch.GetTimestamp()) > Margin)
            Sleep(remaining - Margin);
        while (Stopwatch.GetTimestamp() < due)
            Thread.Yield();
    }

    private static void Sleep(long ticks)
    {
        long nanoseconds = (long)(ticks * (1e9 / Stopwatch.Frequency));
        if (!Nanosleep)
        {
            Thread.Sleep(TimeSpan.FromTicks(nanoseconds / 100));
            return;
        }
        var request = new TimeSpec { Seconds = (nint)(nanoseconds / 1_000_000_000), Nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
        _ = NanoSleep(in request, 0);
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, nint remaining);
}
