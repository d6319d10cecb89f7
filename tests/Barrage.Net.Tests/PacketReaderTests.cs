/*
 * Feeds PacketReader crafted bad input and random bytes, and compares its skipping methods with
 * its reading ones. Read takes a Malformed row as a string or a property table, while ReadLayout
 * takes random bytes as one of six field sequences; both finish with ExpectEnd, so leftover bytes
 * are refused too. Outcome turns one reading step into a number, which lets two ways of passing
 * over the same field be compared. The random generators have fixed seeds, so a failing run can be
 * repeated.
 */
using Barrage.Net.Protocol;

namespace Barrage.Net.Tests;

/// <summary>
/// The reader is the server's first line: whatever bytes arrive, it either reads them or throws
/// <see cref="ProtocolException"/>, which the server counts as a clean refusal. Anything else would
/// count as a fault of the server.
/// </summary>
public sealed class PacketReaderTests
{
    /// <summary>
    /// Copies the written bytes into an array of their own, which the test row then keeps.
    /// </summary>
    private static byte[] Bytes(Action<PacketWriter> body)
    {
        var writer = new PacketWriter();
        body(writer);
        return writer.Span.ToArray();
    }

    /// <summary>
    /// These two names choose the branch in Read. Anything but StringField is read as a property
    /// table.
    /// </summary>
    private const string StringField = "a string field";
    private const string TableField = "a property table";

    /// <summary>
    /// Each row holds a label for the failure message, the field to read it as, and the bytes. Most
    /// claim more than they hold or break one rule: the first announces 5 bytes and brings 1. The
    /// last is a valid empty table plus one byte, which only ExpectEnd can refuse. The row of 65
    /// letters relies on the nick name bound being lower than 65. Keep the bytes in third place,
    /// since the comparison test below picks them with row[2].
    /// </summary>
    public static TheoryData<string, string, byte[]> Malformed => new()
    {
        { "string cut short", StringField, Bytes(w => w.WriteShort(5).WriteByte((byte)'a')) },
        { "length cut short", StringField, [3] },
        { "string over its bound", StringField, Bytes(w => w.WriteString(new string('n', 65))) },
        { "invalid utf-8", StringField, Bytes(w => w.WriteShort(2).WriteByte(0xC3).WriteByte(0x28)) },
        { "overlong utf-8", StringField, Bytes(w => w.WriteShort(2).WriteByte(0xC0).WriteByte(0xAF)) },
        { "a surrogate half in utf-8", StringField, Bytes(w => w.WriteShort(3).WriteByte(0xED).WriteByte(0xA0).WriteByte(0x80)) },
        { "utf-8 cut inside a character", StringField, Bytes(w => w.WriteShort(2).WriteByte(0xE7).WriteByte(0x82)) },
        { "negative count", TableField, Bytes(w => w.WriteShort(-1)) },
        { "count over its bound", TableField, Bytes(w => w.WriteShort(ProtocolLimits.MaxPropertiesPerTable + 1)) },
        { "table cut short", TableField, Bytes(w => w.WriteShort(2).WriteString("k").WriteValue(1)) },
        { "unknown value type", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteByte(200)) },
        { "vector as a property", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteValue(System.Numerics.Vector3.One)) },
        { "boolean other than 0 or 1", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteByte((byte)ValueTag.Bool).WriteByte(2)) },
        { "not a number", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteByte((byte)ValueTag.Float).WriteFloat(float.NaN)) },
        { "infinity", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteByte((byte)ValueTag.Float).WriteFloat(float.PositiveInfinity)) },
        { "a value over its bound", TableField, Bytes(w => w.WriteShort(1).WriteString("k").WriteValue(new string('v', ProtocolLimits.MaxPropertyValueBytes + 1))) },
        { "trailing bytes", TableField, Bytes(w => w.WriteShort(0).WriteByte(0)) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_throws_a_protocol_exception_and_nothing_else(string kind, string field, byte[] input)
    {
        // Record.Exception gives null when nothing is thrown, so input that is wrongly accepted
        // fails the test as well.
        var error = Record.Exception(() => Read(field, input));

        Assert.True(error is ProtocolException, $"{kind}: {error?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void Random_bytes_read_as_any_field_give_a_value_or_a_protocol_exception()
    {
        var random = new Random(4711);
        var buffer = new byte[64];
        for (int round = 0; round < 5_000; round++)
        {
            // The upper bound of Next is exclusive, so lengths run from 0 to 64 and empty input is
            // covered.
            var input = buffer.AsSpan(0, random.Next(buffer.Length + 1));
            random.NextBytes(input);
            // Small counts and lengths often, so the reader gets past the first field.
            if (input.Length > 1 && random.Next(2) == 0)
                input[1] = 0;
            // Six matches cases 0 to 4 and the default in ReadLayout. A new layout needs its own
            // case and a higher limit here, or it is not tried.
            for (int layout = 0; layout < 6; layout++)
            {
                // A span cannot be captured by a lambda, so Record.Exception is no use here. Any
                // other exception escapes the loop and fails the test.
                try
                {
                    ReadLayout(layout, input);
                }
                catch (ProtocolException)
                {
                }
            }
        }
    }

    /// <summary>
    /// The server checks a relayed call's method and arguments without making strings of them; the
    /// check must refuse exactly what reading refuses and end where reading ends.
    /// </summary>
    [Fact]
    public void Checking_a_value_or_a_string_field_unread_agrees_with_reading_it()
    {
        // The malformed rows come first, then four well-formed values, then 5,000 random inputs of
        // 0 to 11 bytes.
        var random = new Random(1723);
        var crafted = Malformed.Select(row => (byte[])row[2])
            .Concat([Bytes(w => w.WriteValue("héllo")), Bytes(w => w.WriteValue(new System.Numerics.Vector3(1, 2, 3))),
                Bytes(w => w.WriteValue(new string('x', ProtocolLimits.MaxCallArgumentsBytes))), Bytes(w => w.WriteValue(true))]);
        var inputs = crafted.Concat(Enumerable.Range(0, 5_000).Select(_ =>
        {
            var input = new byte[random.Next(12)];
            random.NextBytes(input);
            // A value opens with its tag byte, so that byte is held between 0 and 7. The zero goes
            // one place further than in the test above because the tag comes before any length.
            if (input.Length > 0)
                input[0] = (byte)random.Next(8);
            if (input.Length > 2)
                input[2] = 0;
            return input;
        })).ToList();
        foreach (var input in inputs)
        {
            // The bounds of 16 and 4 are small, so even short inputs can fall on either side of
            // them. The long crafted string must be refused by both methods.
            Assert.Equal(Outcome(input, (ref PacketReader r) => r.ReadValue(allowVector: true, 16)),
                Outcome(input, (ref PacketReader r) => r.SkipValue(allowVector: true, 16)));
            Assert.Equal(Outcome(input, (ref PacketReader r) => r.ReadString(4, "Method name")),
                Outcome(input, (ref PacketReader r) => r.ReadStringField(4, "Method name")));
        }
    }

    /// <summary>
    /// The reader is passed by ref so that Outcome sees how far the step moved it, which an Action
    /// could not express.
    /// </summary>
    private delegate void ReaderStep(ref PacketReader reader);

    /// <summary>Where the reader ended, or -1 when it refused.</summary>
    private static int Outcome(byte[] input, ReaderStep step)
    {
        var reader = new PacketReader(input);
        try
        {
            step(ref reader);
            // The bytes consumed: a boolean value is a tag and one byte, so it gives 2. A position
            // is never negative, so -1 cannot be mistaken for one.
            return input.Length - reader.Remaining;
        }
        catch (ProtocolException)
        {
            return -1;
        }
    }

    private static void Read(string field, byte[] input)
    {
        var reader = new PacketReader(input);
        if (field == StringField)
            reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
        else
            reader.ReadProperties();
        reader.ExpectEnd();
    }

    private static void ReadLayout(int layout, ReadOnlySpan<byte> input)
    {
        var reader = new PacketReader(input);
        // The last two layouts chain several fields, so a read also starts wherever the one before
        // it stopped.
        switch (layout)
        {
            case 0:
                reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
                break;
            case 1:
                reader.ReadProperties();
                break;
            case 2:
                reader.ReadValue(allowVector: true, ProtocolLimits.MaxCallArgumentsBytes);
                break;
            case 3:
                reader.ReadStrings(ProtocolLimits.MaxLobbyListedKeys, ProtocolLimits.MaxKeyLength, "Key");
                break;
            case 4:
                reader.ReadBytes(ProtocolLimits.MaxStateBytes, "State");
                reader.ReadVector3();
                break;
            default:
                reader.ReadBool();
                reader.ReadUInt();
                reader.ReadRest();
                break;
        }
        reader.ExpectEnd();
    }
}
