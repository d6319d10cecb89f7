namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The datagrams of the session layer under LiteNetLib. Each starts with a kind byte whose low five
/// bits are 31, a value LiteNetLib never puts there (its packet types end at 18), so the layer's
/// datagrams and the library's bare ones cannot be taken for each other.
/// <code>
/// Hello     [0x1F][layer version][client nonce 8][client public key 65][zeros up to HelloSize]
/// Challenge [0x3F][client nonce 8][time bucket 4][server public key 65][cookie 16][identity key 65][signature 64]
/// Connect   [0x5F][time bucket 4][cookie 16][client public key 65][counter 8][LiteNetLib connect request][tag 16]
/// Accept    [0x9F][handshake id 4][counter 8][server nonce 16][tag 16]
/// Sealed    [0x7F][session id 4][counter 8][LiteNetLib packet][tag 16]
/// Refusal   [0xBF][client nonce 8][cause 1][reason, UTF-8]
/// </code>
/// The challenge's signature is the server identity key's over the bucket and its public key
/// (<see cref="BucketStatement"/>), made once a bucket.
/// A hello of every version starts with its kind, its version and its nonce, so a server can
/// refuse a game of another version with a reason it shows; the refusal is never larger than the hello.
/// The connect and the accept are signed with the handshake's keys; the accept gives the nonce
/// the server drew for the session, which goes into the session's keys, and it comes again with
/// every repeated connect of the session. A cookie makes one session only.
/// Numbers are little-endian. What follows the counter is encrypted with AES-GCM under the key of
/// the datagram's direction (<see cref="SessionCipher"/>), the counter being the nonce; the tag
/// covers the header before it too.
/// </summary>
internal static class SessionWire
{
    public const byte Hello = 0x1F;
    public const byte Challenge = 0x3F;
    public const byte Connect = 0x5F;
    public const byte Sealed = 0x7F;
    public const byte Accept = 0x9F;
    public const byte Refusal = 0xBF;

    /// <summary>Raised when the handshake or the sealing changes; a hello of another version gets a <see cref="Refusal"/>.</summary>
    public const byte LayerVersion = 2;

    public const int NonceSize = 8;
    public const int BucketSize = 4;
    public const int CookieSize = 16;
    public const int PublicKeySize = 65;
    public const int CounterSize = 8;
    public const int SessionIdSize = 4;
    public const int TagSize = 16;
    public const int ServerNonceSize = 16;

    public const int ChallengeSize = 1 + NonceSize + BucketSize + PublicKeySize + CookieSize
        + Hosting.ServerIdentity.PublicKeySize + Hosting.ServerIdentity.SignatureSize;

    /// <summary>A hello is padded to the size of its answer, so the challenge never makes the server an amplifier.</summary>
    public const int HelloSize = ChallengeSize;

    public const int HelloNonceAt = 2;
    public const int HelloPublicKeyAt = HelloNonceAt + NonceSize;

    public const int RefusalNonceAt = 1;
    public const int RefusalReasonAt = RefusalNonceAt + NonceSize;

    public const int ChallengeNonceAt = 1;
    public const int ChallengeBucketAt = ChallengeNonceAt + NonceSize;
    public const int ChallengePublicKeyAt = ChallengeBucketAt + BucketSize;
    public const int ChallengeCookieAt = ChallengePublicKeyAt + PublicKeySize;
    public const int ChallengeIdentityAt = ChallengeCookieAt + CookieSize;
    public const int ChallengeSignatureAt = ChallengeIdentityAt + Hosting.ServerIdentity.PublicKeySize;

    public const int ConnectBucketAt = 1;
    public const int ConnectCookieAt = ConnectBucketAt + BucketSize;
    public const int ConnectPublicKeyAt = ConnectCookieAt + CookieSize;
    public const int ConnectCounterAt = ConnectPublicKeyAt + PublicKeySize;
    public const int ConnectHeaderSize = ConnectCounterAt + CounterSize;

    public const int SealedSessionIdAt = 1;
    public const int SealedCounterAt = SealedSessionIdAt + SessionIdSize;
    public const int SealedHeaderSize = SealedCounterAt + CounterSize;

    /// <summary>What the session adds to each LiteNetLib packet; the library takes it off its MTU.</summary>
    public const int SealedOverhead = SealedHeaderSize + TagSize;

    public const int AcceptSize = SealedOverhead + ServerNonceSize;

    private static readonly byte[] BucketLabel = System.Text.Encoding.ASCII.GetBytes("Barrage bucket 1");

    /// <summary>What the identity key signs for a bucket: that this key pair is the server's for it.</summary>
    public static byte[] BucketStatement(uint bucket, ReadOnlySpan<byte> bucketPublicKey)
    {
        var statement = new byte[BucketLabel.Length + BucketSize + bucketPublicKey.Length];
        BucketLabel.CopyTo(statement, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(statement.AsSpan(BucketLabel.Length), bucket);
        bucketPublicKey.CopyTo(statement.AsSpan(BucketLabel.Length + BucketSize));
        return statement;
    }

    // LiteNetLib's packet types (the low five bits of its first byte) that the layer looks at.
    private const int LibraryPropertyMask = 0x1F;
    private const byte LibraryConnectRequest = 6;
    private const byte LibraryDisconnect = 8;
    private const byte LibraryUnconnectedMessage = 9;
    private const byte LibraryBroadcast = 12;
    private const int LibraryProtocolId = 13;
    private const int LibraryConnectRequestHeader = 18;
    private const int LibraryConnectionTimeAt = 5;
    private const int LibraryDisconnectHeader = 9;

    public static bool IsLibraryConnectRequest(ReadOnlySpan<byte> packet) =>
        packet.Length >= LibraryConnectRequestHeader && (packet[0] & LibraryPropertyMask) == LibraryConnectRequest;

    /// <summary>Local-network discovery: datagrams outside any session, which pass the layer as they are.</summary>
    public static bool IsLibraryUnconnected(ReadOnlySpan<byte> packet) =>
        packet.Length >= 1 && (packet[0] & LibraryPropertyMask) is LibraryUnconnectedMessage or LibraryBroadcast;

    /// <summary>
    /// A connect request of a game without this layer (LiteNetLib's own, of its current protocol):
    /// such a game can still be told why it may not play.
    /// </summary>
    public static bool IsBareConnectRequest(ReadOnlySpan<byte> packet) =>
        IsLibraryConnectRequest(packet) && BitConverter.ToInt32(packet[1..5]) == LibraryProtocolId;

    /// <summary>
    /// LiteNetLib's refusal of a connect request, as its own server would send it (a disconnect
    /// packet naming the request's connection time and number, then the reason), or null when the
    /// reason would make it larger than the request.
    /// </summary>
    public static byte[]? BareRefusal(ReadOnlySpan<byte> request, ReadOnlySpan<byte> reason) =>
        LibraryDisconnectHeader + reason.Length > request.Length ? null : LibraryRefusal(request, reason);

    /// <summary>LiteNetLib's refusal of the connect request, of any size: what the game's own layer hands its library.</summary>
    public static byte[] LibraryRefusal(ReadOnlySpan<byte> request, ReadOnlySpan<byte> reason)
    {
        var refusal = new byte[LibraryDisconnectHeader + reason.Length];
        refusal[0] = (byte)((request[0] & 0x60) | LibraryDisconnect);
        request.Slice(LibraryConnectionTimeAt, 8).CopyTo(refusal.AsSpan(1));
        reason.CopyTo(refusal.AsSpan(LibraryDisconnectHeader));
        return refusal;
    }

    /// <summary>The refusal of a hello of another version, or null when it would be larger than the hello.</summary>
    public static byte[]? VersionRefusal(ReadOnlySpan<byte> hello, ReadOnlySpan<byte> reason)
    {
        if (hello.Length < HelloNonceAt + NonceSize || RefusalReasonAt + reason.Length > hello.Length)
            return null;
        var refusal = new byte[RefusalReasonAt + reason.Length];
        refusal[0] = Refusal;
        hello.Slice(HelloNonceAt, NonceSize).CopyTo(refusal.AsSpan(RefusalNonceAt));
        reason.CopyTo(refusal.AsSpan(RefusalReasonAt));
        return refusal;
    }
}
