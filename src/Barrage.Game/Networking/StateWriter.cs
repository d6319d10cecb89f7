/*
 * Appends values at Length without tags or separators, so a reader must take them in the order
 * they were written.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Barrage.Game.Networking;

/// <summary>Writes an observed state into a reusable buffer: ints, floats and vectors, little-endian.</summary>
public sealed class StateWriter
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next Reset and write.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Write(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Write(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Write(Vector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    private void Ensure(int more)
    {
        // One doubling is enough, because each write asks for 4 bytes and the buffer starts at
        // 256.
        if (Length + more > buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
    }
}
