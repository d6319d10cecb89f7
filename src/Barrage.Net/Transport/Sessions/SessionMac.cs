using System.Buffers.Binary;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// One end of a session: signs what it sends with the MAC key of its direction and a counter never
/// used before, and checks what it receives with the other key, refusing counters it has seen.
/// Sending and receiving may run on different threads of the library at once.
/// </summary>
internal sealed class SessionMac(uint sessionId, ReadOnlySpan<byte> sendKey, ReadOnlySpan<byte> receiveKey)
{
    private readonly ulong send0 = BinaryPrimitives.ReadUInt64LittleEndian(sendKey);
    private readonly ulong send1 = BinaryPrimitives.ReadUInt64LittleEndian(sendKey[8..]);
    private readonly ulong receive0 = BinaryPrimitives.ReadUInt64LittleEndian(receiveKey);
    private readonly ulong receive1 = BinaryPrimitives.ReadUInt64LittleEndian(receiveKey[8..]);
    private readonly Lock receiveGate = new();
    private readonly ReplayWindow window = new();
    private long nextCounter = -1;

    /// <summary>Bytes of key a direction takes.</summary>
    public const int KeySize = 16;

    public enum Opened { Fine, Forged, Replayed }

    public uint SessionId { get; } = sessionId;

    /// <summary>The session's resume secret (<see cref="SessionKeys"/>); it never travels.</summary>
    public byte[]? ResumeSecret { get; set; }

    /// <summary>
    /// Writes the next counter at <paramref name="counterAt"/> and the tag into the last
    /// <see cref="SessionWire.TagSize"/> bytes, over everything before them.
    /// </summary>
    public void Seal(Span<byte> datagram, int counterAt)
    {
        ulong counter = (ulong)Interlocked.Increment(ref nextCounter);
        BinaryPrimitives.WriteUInt64LittleEndian(datagram[counterAt..], counter);
        var signed = datagram[..^SessionWire.TagSize];
        BinaryPrimitives.WriteUInt64LittleEndian(datagram[^SessionWire.TagSize..], SipHash.Mac(send0, send1, signed));
    }

    /// <summary>Checks a datagram laid out as <see cref="Seal"/> writes it, with the counter it carries.</summary>
    public Opened Open(ReadOnlySpan<byte> datagram, ulong counter)
    {
        ulong tag = BinaryPrimitives.ReadUInt64LittleEndian(datagram[^SessionWire.TagSize..]);
        // A 64-bit comparison takes the same time whichever bits differ.
        if (SipHash.Mac(receive0, receive1, datagram[..^SessionWire.TagSize]) != tag)
            return Opened.Forged;
        lock (receiveGate)
        {
            if (!window.IsFresh(counter))
                return Opened.Replayed;
            window.Accept(counter);
            return Opened.Fine;
        }
    }
}
