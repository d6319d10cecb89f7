using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>
/// Reads one message and checks every field against its bound; anything unexpected throws
/// <see cref="ProtocolException"/>, which the server turns into a disconnect of the sender.
/// </summary>
public ref struct PacketReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Remaining => data.Length - position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new ProtocolException($"Bad boolean {other}."),
    };

    /// <summary>The rest is zero bytes a request may carry so that its answer is paid for; anything else breaks the protocol.</summary>
    public void SkipPadding()
    {
        foreach (byte b in ReadRest())
        {
            if (b != 0)
                throw new ProtocolException("A request ends in bytes that are not padding.");
        }
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>Non-finite numbers are refused: a NaN position would poison every machine's copy.</summary>
    public float ReadFloat()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(value))
            throw new ProtocolException("Non-finite number.");
        return value;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString(int maxChars, string field)
    {
        int byteCount = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        // UTF-8 needs at most 3 bytes per UTF-16 unit, so a longer byte count is over the bound for sure.
        if (byteCount > maxChars * 3)
            throw new ProtocolException($"{field} is longer than {maxChars} characters.");
        string value;
        try
        {
            value = StrictUtf8.GetString(Take(byteCount));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"{field} is not valid UTF-8.");
        }
        if (value.Length > maxChars)
            throw new ProtocolException($"{field} is longer than {maxChars} characters.");
        return value;
    }

    /// <summary>
    /// Checks a string field as <see cref="ReadString"/> does and returns it as it arrived, its
    /// length included, for a server that passes the field on without reading it.
    /// </summary>
    public ReadOnlySpan<byte> ReadStringField(int maxChars, string field)
    {
        int start = position;
        int byteCount = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (byteCount > maxChars * 3)
            throw new ProtocolException($"{field} is longer than {maxChars} characters.");
        var text = Take(byteCount);
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new ProtocolException($"{field} is not valid UTF-8.");
        if (StrictUtf8.GetCharCount(text) > maxChars)
            throw new ProtocolException($"{field} is longer than {maxChars} characters.");
        return data[start..position];
    }

    public ReadOnlySpan<byte> ReadBytes(int maxBytes, string field)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (count > maxBytes)
            throw new ProtocolException($"{field} is longer than {maxBytes} bytes.");
        return Take(count);
    }

    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Reads one value; vectors are call arguments only, so properties pass false.</summary>
    public object? ReadValue(bool allowVector, int maxStringBytes)
    {
        var tag = (ValueTag)ReadByte();
        return tag switch
        {
            ValueTag.Null => null,
            ValueTag.Int => ReadInt(),
            ValueTag.Float => ReadFloat(),
            ValueTag.Bool => ReadBool(),
            ValueTag.String => ReadBoundedString(maxStringBytes),
            ValueTag.Vector3 when allowVector => ReadVector3(),
            _ => throw new ProtocolException($"Value of unknown type {(byte)tag}."),
        };
    }

    /// <summary>Checks one value as <see cref="ReadValue"/> does without making it: a relayed call's arguments are passed on as they came.</summary>
    public void SkipValue(bool allowVector, int maxStringBytes)
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null:
                return;
            case ValueTag.Int:
                ReadInt();
                return;
            case ValueTag.Float:
                ReadFloat();
                return;
            case ValueTag.Bool:
                ReadBool();
                return;
            case ValueTag.String:
                CheckBoundedString(maxStringBytes);
                ReadStringField(maxStringBytes, "String value");
                return;
            case ValueTag.Vector3 when allowVector:
                ReadVector3();
                return;
            default:
                throw new ProtocolException($"Value of unknown type {(byte)tag}.");
        }
    }

    public Dictionary<string, object?> ReadProperties()
    {
        int count = ReadCount(ProtocolLimits.MaxPropertiesPerTable, "Property table");
        var properties = new Dictionary<string, object?>(count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadString(ProtocolLimits.MaxKeyLength, "Property key");
            properties[key] = ReadValue(allowVector: false, ProtocolLimits.MaxPropertyValueBytes);
        }
        return properties;
    }

    public List<string> ReadStrings(int maxCount, int maxChars, string field)
    {
        int count = ReadCount(maxCount, field);
        var values = new List<string>(count);
        for (int i = 0; i < count; i++)
            values.Add(ReadString(maxChars, field));
        return values;
    }

    public int ReadCount(int maxCount, string field)
    {
        int count = ReadShort();
        if (count < 0 || count > maxCount)
            throw new ProtocolException($"{field} has {count} entries; at most {maxCount} are allowed.");
        return count;
    }

    /// <summary>A message with bytes left over is malformed, not padded.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
            throw new ProtocolException($"{Remaining} unexpected bytes at the end of the message.");
    }

    private string ReadBoundedString(int maxBytes)
    {
        CheckBoundedString(maxBytes);
        return ReadString(maxBytes, "String value");
    }

    private readonly void CheckBoundedString(int maxBytes)
    {
        if (Remaining < 2)
            throw new ProtocolException("Message ends inside a field.");
        int byteCount = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(position, 2));
        if (byteCount > maxBytes)
            throw new ProtocolException($"A string value is longer than {maxBytes} bytes.");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new ProtocolException("Message ends inside a field.");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }
}
