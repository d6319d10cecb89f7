using System.Buffers.Binary;
using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// The stamps that let a receiver measure how long a message took from send to delivery. Stopwatch
/// ticks are the system's monotonic clock, the same in every process of the run.
/// </summary>
internal static class Traffic
{
    public const int StateBytes = 24;

    public static byte[] StampedState(long nowTicks)
    {
        var state = new byte[StateBytes];
        BinaryPrimitives.WriteInt64LittleEndian(state, nowTicks);
        return state;
    }

    public static double MillisecondsSince(long sentTicks) =>
        (Stopwatch.GetTimestamp() - sentTicks) * 1000.0 / Stopwatch.Frequency;

    public static long ReadStamp(ReadOnlySpan<byte> data) => BinaryPrimitives.ReadInt64LittleEndian(data);
}
