/*
 * Encodes one message at a time into a growing byte array that is kept between messages. Start or
 * Clear sets the length back to zero, the write methods append through Reserve and return the same
 * writer for chaining, and Span exposes the result for sending. The field layouts mirror what
 * PacketReader expects, so a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>Builds one message in a reusable buffer. Little-endian numbers, strings as UTF-8 with a 16-bit length.</summary>
public sealed class PacketWriter
{
    private byte[] buffer = new byte[512];
    private int length;

    public int Length => length;

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next Start, Clear or write, which
    /// may overwrite its bytes or move the message to a larger array.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    internal PacketWriter Start(MessageType type)
    {
        length = 0;
        return WriteByte((byte)type);
    }

    /// <summary>Takes back what was written after the first <paramref name="keep"/> bytes.</summary>
    internal void Truncate(int keep) => length = Math.Clamp(keep, 0, length);

    public PacketWriter Clear()
    {
        length = 0;
        return this;
    }

    public PacketWriter WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        return this;
    }

    public PacketWriter WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public PacketWriter WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        return this;
    }

    public PacketWriter WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter WriteUInt(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter WriteVector3(Vector3 value) => WriteFloat(value.X).WriteFloat(value.Y).WriteFloat(value.Z);

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" becomes 02 00 C3 A9. The size check comes
    /// before any write, so a refused string leaves the message as it was.
    /// </summary>
    public PacketWriter WriteString(string value)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > ushort.MaxValue)
            throw new ArgumentException("String too long for one message field.", nameof(value));
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)byteCount);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
        return this;
    }

    public PacketWriter WriteBytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue)
            throw new ArgumentException("Byte field too long for one message.", nameof(value));
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)value.Length);
        return WriteRaw(value);
    }

    /// <summary>
    /// Overwrites two bytes already written and leaves the length alone, so a count can be filled
    /// in once it is known. The offset counts from the message's first byte.
    /// </summary>
    public void PatchShort(int offset, short value) =>
        BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(offset, 2), value);

    public PacketWriter WriteRaw(ReadOnlySpan<byte> value)
    {
        value.CopyTo(Reserve(value.Length));
        return this;
    }

    /// <summary>Writes a value of one of the wire types (see <see cref="NetValues"/>).</summary>
    public PacketWriter WriteValue(object? value)
    {
        switch (value)
        {
            case null: return WriteByte((byte)ValueTag.Null);
            case int i: return WriteByte((byte)ValueTag.Int).WriteInt(i);
            case float f: return WriteByte((byte)ValueTag.Float).WriteFloat(f);
            case bool b: return WriteByte((byte)ValueTag.Bool).WriteBool(b);
            case string s: return WriteByte((byte)ValueTag.String).WriteString(s);
            case Vector3 v: return WriteByte((byte)ValueTag.Vector3).WriteVector3(v);
            default: throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent.", nameof(value));
        }
    }

    public PacketWriter WriteProperties(IReadOnlyCollection<KeyValuePair<string, object?>> properties)
    {
        // The reader takes counts as signed, so more than 32,767 entries throws OverflowException
        // here instead of wrapping to a negative count.
        WriteShort(checked((short)properties.Count));
        foreach (var (key, value) in properties)
            WriteString(key).WriteValue(value);
        return this;
    }

    public PacketWriter WriteStrings(IReadOnlyCollection<string> values)
    {
        WriteShort(checked((short)values.Count));
        foreach (string value in values)
            WriteString(value);
        return this;
    }

    private Span<byte> Reserve(int count)
    {
        // Grows to double or to the exact need, whichever is larger: 4 bytes at length 510 give
        // 1,024, while 2,000 bytes at length 100 give 2,100.
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        // The span may still hold bytes of an earlier message, so callers must fill all of it.
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }
}
