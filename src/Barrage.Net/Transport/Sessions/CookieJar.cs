using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The server's side of the challenge, which keeps nothing per client: a cookie is a MAC, under a
/// secret drawn when the server starts, over the time bucket, the client's address and its public
/// key. It holds for its bucket and the one after, so it is 30 to 60 seconds old at most. Each bucket
/// has its own server key pair, forgotten with the bucket, so a session's keys cannot be derived
/// again from the server once it has moved on. A cookie's key agreement is made once and kept for
/// the cookie's window, and a cookie that made a session is spent: it makes no second one.
/// </summary>
internal sealed class CookieJar
{
    public static readonly TimeSpan BucketLength = TimeSpan.FromSeconds(30);

    /// <summary>The identity key that signs the buckets' keys.</summary>
    public Hosting.ServerIdentity Identity => identity;

    private readonly byte[] secret = RandomNumberGenerator.GetBytes(32);
    private readonly TimeProvider time;
    private readonly long start;
    private readonly Lock gate = new();
    private BucketKey? current;
    private BucketKey? previous;

    private readonly int maxUsesPerBucket;

    private readonly Hosting.ServerIdentity identity;

    /// <param name="maxUsesPerBucket">Cookies a bucket remembers; past it, connects with new cookies are dropped until the next bucket.</param>
    public CookieJar(TimeProvider time, int maxUsesPerBucket, Hosting.ServerIdentity identity)
    {
        this.time = time;
        this.identity = identity;
        this.maxUsesPerBucket = maxUsesPerBucket;
        start = time.GetTimestamp();
    }

    /// <summary>The server's key pair of one time bucket, signed by its identity, and what its cookies were used for.</summary>
    public sealed record BucketKey(uint Bucket, ECDiffieHellman Key, byte[] PublicKey, byte[] Signature)
    {
        public Dictionary<UInt128, CookieUse> Uses { get; } = [];
    }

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
                var publicKey = SessionKeys.PublicKey(key);
                current = new BucketKey(bucket, key, publicKey, identity.Sign(SessionWire.BucketStatement(bucket, publicKey)));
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

    /// <summary>What the cookie of this bucket was used for, or null when it has not been seen.</summary>
    public CookieUse? UseOf(uint bucket, ReadOnlySpan<byte> cookie)
    {
        var key = KeyFor(bucket);
        lock (gate)
            return key?.Uses.GetValueOrDefault(BinaryPrimitives.ReadUInt128LittleEndian(cookie));
    }

    /// <summary>
    /// Keeps the cookie's key agreement (null when the client's key was no point) for its window;
    /// null when the bucket is over or remembers as many cookies as it may.
    /// </summary>
    public CookieUse? Remember(uint bucket, ReadOnlySpan<byte> cookie, Handshake? handshake)
    {
        var key = KeyFor(bucket);
        lock (gate)
        {
            if (key == null || key.Uses.Count >= maxUsesPerBucket)
                return null;
            var id = BinaryPrimitives.ReadUInt128LittleEndian(cookie);
            if (!key.Uses.TryGetValue(id, out var use))
                key.Uses[id] = use = new CookieUse(handshake);
            return use;
        }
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

/// <summary>A cookie's key agreement, kept so that a connect with a bad tag costs no second one.</summary>
internal sealed class CookieUse(Handshake? handshake)
{
    private int spent;

    /// <summary>True once the cookie made its session.</summary>
    public bool IsSpent => Volatile.Read(ref spent) == 1;

    /// <summary>Null once spent, or when the client's key was no point on the curve.</summary>
    public Handshake? Handshake => IsSpent ? null : handshake;

    /// <summary>Takes the handshake for a session; only the first caller gets it.</summary>
    public Handshake? Spend() => Interlocked.Exchange(ref spent, 1) == 0 ? handshake : null;
}
