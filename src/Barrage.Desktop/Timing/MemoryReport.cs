using System.Diagnostics;
using Barrage.Engine.Platform;

namespace Barrage.Desktop.Timing;

/// <summary>
/// With <c>--log</c>, a line a minute on what the window holds: the process's resident memory, the
/// runtime's share of it, and what the renderer and the sound device keep. Memory that grows shows
/// as a rising column, and the counts say whether it is ours.
/// </summary>
internal sealed class MemoryReport(IGameLog log, Func<string> holdings)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan next = TimeSpan.Zero;

    /// <summary>Called once a frame; writes when a minute has passed since the last line.</summary>
    public void EndFrame()
    {
        var now = clock.Elapsed;
        if (now < next) return;
        next = now + Interval;
        using var process = Process.GetCurrentProcess();
        double resident = process.WorkingSet64 / 1048576.0;
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        log.Write($"memory at {now.TotalMinutes:F0} min: {resident:F1} MiB resident, {committed:F1} MiB committed by the runtime; {holdings()}");
    }
}
