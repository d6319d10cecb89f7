using System.Buffers.Binary;
using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>The two streams a client sends: states reach the partner, calls reach both players of the room.</summary>
internal enum TrafficKind : byte
{
    State = 1,
    Call = 2,
}

/// <summary>
/// What every message of the tool carries: when it was sent (Stopwatch ticks, the system's monotonic
/// clock, the same in every process of the run), who sent it, its number in the sender's stream of
/// that kind, and whether the sender was measuring, so the receivers can count exactly the window's
/// messages whenever they arrive. A client's number is 2 x room + seat, so its room is number / 2.
/// </summary>
internal readonly record struct TrafficStamp(long SentTicks, int Sender, int Sequence, bool Measured)
{
    public const int Bytes = 17;

    public int Room => Sender / 2;

    public void Write(Span<byte> data)
    {
        BinaryPrimitives.WriteInt64LittleEndian(data, SentTicks);
        BinaryPrimitives.WriteInt32LittleEndian(data[8..], Sender);
        BinaryPrimitives.WriteInt32LittleEndian(data[12..], Sequence);
        data[16] = Measured ? (byte)1 : (byte)0;
    }

    /// <summary>The stamp at the start of the data; false for data too short to hold one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out TrafficStamp stamp)
    {
        if (data.Length < Bytes)
        {
            stamp = default;
            return false;
        }
        stamp = new TrafficStamp(BinaryPrimitives.ReadInt64LittleEndian(data), BinaryPrimitives.ReadInt32LittleEndian(data[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(data[12..]), data[16] != 0);
        return true;
    }

    public double MillisecondsAgo => (Stopwatch.GetTimestamp() - SentTicks) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>The message sizes: a state is the size of the game's tank state.</summary>
internal static class Traffic
{
    public const int StateBytes = 24;

    /// <summary>The client number of a room's seat.</summary>
    public static int Client(int room, int seat) => 2 * room + seat;
}
