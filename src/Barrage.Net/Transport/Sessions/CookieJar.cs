using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The server's side of the challenge, which keeps nothing per client: a cookie is a MAC, under a
/// secret drawn when the server starts, over the time bucket, the client's address and its public
/// key. It holds for its bucket and the one after, so it is 30 to 60 seconds old at most. Each bucket
/// has its own server key pair, forgotten with the bucket, so a session's keys cannot be derived
/// again from the server once it has moved on.
/// </summary>
internal sealed class CookieJar
{
    public static readonly TimeSpan BucketLength = TimeSpan.FromSeconds(30);

    private readonly byte[] secret = RandomNumberGenerator.GetBytes(32);
    private readonly TimeProvider time;
    private readonly long start;
    private readonly Lock gate = new();
    private BucketKey? current;
    private BucketKey? previous;

    public CookieJar(TimeProvider time)
    {
        this.time = time;
        start = time.GetTimestamp();
    }

    /// <summary>The server's key pair of one time bucket.</summary>
    public sealed record BucketKey(uint Bucket, ECDiffieHellman Key, byte[] PublicKey);

    /// <summary>The key of the bucket now, made when the bucket begins.</summary>
    public BucketKey CurrentKey()
    {
        uint bucket = (uint)(time.GetElapsedTime(start).Ticks / BucketLength.Ticks);
        lock (gate)
        {
            if (current?.Bucket != bucket)
            {
                // Keys left behind are not disposed: another thread of the library may still be using one.
                previous = current?.Bucket == bucket - 1 ? current : null;
                var key = SessionKeys.NewKey();
                current = new BucketKey(bucket, key, SessionKeys.PublicKey(key));
            }
            return current;
        }
    }

    /// <summary>The key a cookie of this bucket was given with, while the cookie still holds.</summary>
    public BucketKey? KeyFor(uint bucket)
    {
        var now = CurrentKey();
        lock (gate)
            return bucket == now.Bucket ? now : bucket == previous?.Bucket ? previous : null;
    }

    public void Write(uint bucket, IPEndPoint from, ReadOnlySpan<byte> clientPublic, Span<byte> cookie)
    {
        Span<byte> input = stackalloc byte[SessionWire.BucketSize + 16 + 2 + SessionWire.PublicKeySize];
        BinaryPrimitives.WriteUInt32LittleEndian(input, bucket);
        from.Address.TryWriteBytes(input[4..20], out int written);
        BinaryPrimitives.WriteUInt16LittleEndian(input[(4 + written)..], (ushort)from.Port);
        int length = 4 + written + 2;
        clientPublic.CopyTo(input[length..]);
        length += clientPublic.Length;
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(secret, input[..length], mac);
        mac[..SessionWire.CookieSize].CopyTo(cookie);
    }

    public bool Holds(uint bucket, IPEndPoint from, ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> cookie)
    {
        Span<byte> expected = stackalloc byte[SessionWire.CookieSize];
        Write(bucket, from, clientPublic, expected);
        return CryptographicOperations.FixedTimeEquals(expected, cookie);
    }
}
