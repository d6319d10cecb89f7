using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The key agreement of the handshake: each end has an ephemeral P-256 key, and the shared secret,
/// salted with the server's cookie and bound to both public keys, gives the handshake's keys
/// (<see cref="Handshake"/>); the session's own keys also take the nonce the server draws for it.
/// </summary>
internal static class SessionKeys
{
    private const int CoordinateSize = 32;

    /// <summary>Bytes of the resume secret: what a player who comes back proves it knows.</summary>
    public const int ResumeSecretSize = 32;

    public static ECDiffieHellman NewKey() => ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The uncompressed point, 0x04 then X and Y.</summary>
    public static byte[] PublicKey(ECDiffieHellman key)
    {
        var point = key.ExportParameters(includePrivateParameters: false).Q;
        var encoded = new byte[SessionWire.PublicKeySize];
        encoded[0] = 0x04;
        point.X!.CopyTo(encoded, 1);
        point.Y!.CopyTo(encoded, 1 + CoordinateSize);
        return encoded;
    }

    /// <summary>The handshake of one end, or null when the other's public key is no point on the curve.</summary>
    public static Handshake? Agree(ECDiffieHellman own, ReadOnlySpan<byte> otherPublic, ReadOnlySpan<byte> cookie,
        ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic, ReadOnlySpan<byte> identityPublic, bool isServer)
    {
        if (otherPublic.Length != SessionWire.PublicKeySize || otherPublic[0] != 0x04)
            return null;
        byte[] secret;
        try
        {
            using var other = ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = otherPublic[1..(1 + CoordinateSize)].ToArray(), Y = otherPublic[(1 + CoordinateSize)..].ToArray() },
            });
            using var otherKey = other.PublicKey;
            secret = own.DeriveRawSecretAgreement(otherKey);
        }
        catch (CryptographicException)
        {
            return null;
        }
        var pseudoRandomKey = HKDF.Extract(HashAlgorithmName.SHA256, secret, cookie.ToArray());
        CryptographicOperations.ZeroMemory(secret);
        // Both ends bind the keys to the identity key that signed the server's key.
        return new Handshake(pseudoRandomKey, [.. clientPublic, .. serverPublic, .. identityPublic], isServer);
    }
}

/// <summary>
/// One end's key agreement before the session exists: its keys sign the connect and the server's
/// accept, and with the server's fresh nonce it gives the session's keys, so no two sessions share
/// keys even when a recorded handshake is sent again.
/// </summary>
internal sealed class Handshake
{
    private const int KeySize = SessionCipher.KeySize;
    private static readonly byte[] HandshakeLabel = Encoding.ASCII.GetBytes("Barrage handshake 2");
    private static readonly byte[] SessionLabel = Encoding.ASCII.GetBytes("Barrage session 2");
    private static readonly byte[] ResumeLabel = Encoding.ASCII.GetBytes("Barrage resume 2");
    private readonly byte[] pseudoRandomKey;
    private readonly byte[] publicKeys;
    private readonly bool isServer;

    public Handshake(byte[] pseudoRandomKey, byte[] publicKeys, bool isServer)
    {
        this.pseudoRandomKey = pseudoRandomKey;
        this.publicKeys = publicKeys;
        this.isServer = isServer;
        Cipher = Derive(HandshakeLabel, []);
    }

    /// <summary>Signs the connect (client to server) and the accept (server to client).</summary>
    public SessionCipher Cipher { get; }

    /// <summary>The session's keys under the server's nonce, with its resume secret.</summary>
    public SessionCipher Session(ReadOnlySpan<byte> serverNonce)
    {
        var mac = Derive(SessionLabel, serverNonce);
        // A separate label, so the resume secret tells nothing about the session's keys and the other way round.
        var resumeSecret = new byte[SessionKeys.ResumeSecretSize];
        HKDF.Expand(HashAlgorithmName.SHA256, pseudoRandomKey, resumeSecret, [.. ResumeLabel, .. publicKeys, .. serverNonce]);
        mac.ResumeSecret = resumeSecret;
        return mac;
    }

    private SessionCipher Derive(byte[] label, ReadOnlySpan<byte> serverNonce)
    {
        Span<byte> keys = stackalloc byte[2 * KeySize + SessionWire.SessionIdSize];
        HKDF.Expand(HashAlgorithmName.SHA256, pseudoRandomKey, keys, [.. label, .. publicKeys, .. serverNonce]);
        var toServer = keys[..KeySize];
        var toClient = keys[KeySize..(2 * KeySize)];
        uint sessionId = BinaryPrimitives.ReadUInt32LittleEndian(keys[(2 * KeySize)..]);
        var mac = isServer ? new SessionCipher(sessionId, toClient, toServer) : new SessionCipher(sessionId, toServer, toClient);
        CryptographicOperations.ZeroMemory(keys);
        return mac;
    }
}
