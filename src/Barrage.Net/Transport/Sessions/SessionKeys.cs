using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The key agreement of the handshake: each end has an ephemeral P-256 key, and the shared secret,
/// salted with the server's cookie and bound to both public keys, gives a key per direction and the
/// session id.
/// </summary>
internal static class SessionKeys
{
    private const int CoordinateSize = 32;
    private const int KeySize = SessionMac.KeySize;
    private static readonly byte[] Label = Encoding.ASCII.GetBytes("Barrage session 1");
    private static readonly byte[] ResumeLabel = Encoding.ASCII.GetBytes("Barrage resume 1");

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

    /// <summary>The session of one end, or null when the other's public key is no point on the curve.</summary>
    public static SessionMac? Agree(ECDiffieHellman own, ReadOnlySpan<byte> otherPublic, ReadOnlySpan<byte> cookie,
        ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic, bool isServer)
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
        byte[] info = [.. Label, .. clientPublic, .. serverPublic];
        Span<byte> keys = stackalloc byte[2 * KeySize + SessionWire.SessionIdSize];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, keys, cookie, info);
        // A separate label, so the resume secret tells nothing about the MAC keys and the other way round.
        byte[] resumeInfo = [.. ResumeLabel, .. clientPublic, .. serverPublic];
        var resumeSecret = new byte[ResumeSecretSize];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, resumeSecret, cookie, resumeInfo);
        CryptographicOperations.ZeroMemory(secret);
        var toServer = keys[..KeySize];
        var toClient = keys[KeySize..(2 * KeySize)];
        uint sessionId = BinaryPrimitives.ReadUInt32LittleEndian(keys[(2 * KeySize)..]);
        var mac = isServer ? new SessionMac(sessionId, toClient, toServer) : new SessionMac(sessionId, toServer, toClient);
        mac.ResumeSecret = resumeSecret;
        CryptographicOperations.ZeroMemory(keys);
        return mac;
    }
}
