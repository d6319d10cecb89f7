using System.Buffers.Binary;
using System.Numerics;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// SipHash-2-4, a keyed hash made as a MAC for short messages: a 64-bit tag under a 128-bit key.
/// Managed code, so a datagram costs tens of nanoseconds; the library's AES-GCM and HMAC each cost
/// over a microsecond a call here, which the relay's load did not allow.
/// </summary>
internal static class SipHash
{
    public static ulong Mac(ulong key0, ulong key1, ReadOnlySpan<byte> message)
    {
        ulong v0 = 0x736f6d6570736575UL ^ key0;
        ulong v1 = 0x646f72616e646f6dUL ^ key1;
        ulong v2 = 0x6c7967656e657261UL ^ key0;
        ulong v3 = 0x7465646279746573UL ^ key1;
        int whole = message.Length & ~7;
        for (int i = 0; i < whole; i += 8)
        {
            ulong word = BinaryPrimitives.ReadUInt64LittleEndian(message[i..]);
            v3 ^= word;
            Round(ref v0, ref v1, ref v2, ref v3);
            Round(ref v0, ref v1, ref v2, ref v3);
            v0 ^= word;
        }
        ulong last = (ulong)message.Length << 56;
        for (int i = whole; i < message.Length; i++)
            last |= (ulong)message[i] << (8 * (i - whole));
        v3 ^= last;
        Round(ref v0, ref v1, ref v2, ref v3);
        Round(ref v0, ref v1, ref v2, ref v3);
        v0 ^= last;
        v2 ^= 0xff;
        for (int i = 0; i < 4; i++)
            Round(ref v0, ref v1, ref v2, ref v3);
        return v0 ^ v1 ^ v2 ^ v3;
    }

    private static void Round(ref ulong v0, ref ulong v1, ref ulong v2, ref ulong v3)
    {
        v0 += v1;
        v1 = BitOperations.RotateLeft(v1, 13);
        v1 ^= v0;
        v0 = BitOperations.RotateLeft(v0, 32);
        v2 += v3;
        v3 = BitOperations.RotateLeft(v3, 16);
        v3 ^= v2;
        v0 += v3;
        v3 = BitOperations.RotateLeft(v3, 21);
        v3 ^= v0;
        v2 += v1;
        v1 = BitOperations.RotateLeft(v1, 17);
        v1 ^= v2;
        v2 = BitOperations.RotateLeft(v2, 32);
    }
}
