/*
 * Measures how fast a game steps and how much it allocates per frame. Measure warms the game up,
 * collects garbage, then steps it in a tight loop; Print formats the Result it returns.
 */
using System.Diagnostics;

namespace Barrage.Bench;

/// <summary>Steps a headless game at 60 frames a second of game time and measures real speed and allocations.</summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, double FramesPerSecond, double BytesPerFrame, int Frames);

    public static Result Measure(string name, Engine.Core.Game game, int warmupFrames = 600, int frames = 20000)
    {
        const float frameTime = 1f / 60f;
        game.Run(warmupFrames, frameTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // This counter covers the calling thread only, so allocations made on other threads are
        // not in the figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) game.Step(frameTime);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // For example, 20,000 frames in 4 s give 5,000 frames/s.
        return new Result(name, frames / watch.Elapsed.TotalSeconds, bytes / (double)frames, frames);
    }

    public static void Print(Result r) =>
        Console.WriteLine($"{r.Name,-12} {r.FramesPerSecond,10:N0} frames/s   {r.BytesPerFrame,8:N1} bytes/frame   ({r.Frames} frames)");
}
