using System.Buffers.Binary;

namespace Barrage.Net.Transport.Sessions;

/// <summary>Turns a LiteNetLib packet into a sealed (encrypted) datagram of its session and back, in the library's buffer.</summary>
internal static class SealedDatagram
{
    public static void Seal(SessionCipher cipher, ref byte[] data, ref int offset, ref int length, byte kind = SessionWire.Sealed)
    {
        int sealedLength = SessionWire.SealedOverhead + length;
        if (data.Length - offset < sealedLength)
        {
            var larger = new byte[sealedLength];
            Buffer.BlockCopy(data, offset, larger, SessionWire.SealedHeaderSize, length);
            (data, offset) = (larger, 0);
        }
        else
        {
            Buffer.BlockCopy(data, offset, data, offset + SessionWire.SealedHeaderSize, length);
        }
        var datagram = data.AsSpan(offset, sealedLength);
        datagram[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[SessionWire.SealedSessionIdAt..], cipher.SessionId);
        cipher.Seal(datagram, SessionWire.SealedCounterAt, SessionWire.SealedHeaderSize);
        length = sealedLength;
    }

    /// <summary>A datagram of its own: the payload sealed as the kind.</summary>
    public static byte[] Make(SessionCipher cipher, byte kind, ReadOnlySpan<byte> payload)
    {
        byte[] data = payload.ToArray();
        (int offset, int length) = (0, data.Length);
        Seal(cipher, ref data, ref offset, ref length, kind);
        return data;
    }

    public static uint SessionId(ReadOnlySpan<byte> datagram) =>
        BinaryPrimitives.ReadUInt32LittleEndian(datagram[SessionWire.SealedSessionIdAt..]);

    /// <summary>Opens a sealed datagram of at least <see cref="SessionWire.SealedOverhead"/> bytes; when fine, the packet is at the start of the buffer.</summary>
    public static SessionCipher.Opened Open(SessionCipher cipher, byte[] data, ref int length)
    {
        var datagram = data.AsSpan(0, length);
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(datagram[SessionWire.SealedCounterAt..]);
        int packetLength = length - SessionWire.SealedOverhead;
        var opened = cipher.Open(datagram, counter, SessionWire.SealedHeaderSize);
        if (opened == SessionCipher.Opened.Fine)
        {
            Buffer.BlockCopy(data, SessionWire.SealedHeaderSize, data, 0, packetLength);
            length = packetLength;
        }
        return opened;
    }
}
