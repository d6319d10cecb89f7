using System.Security.Cryptography;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>
/// How a player sent to another server of the cluster shows a seat reservation is its own. The
/// room request carries the hash of a public key the game made for it (<see cref="NewSecret"/>);
/// the claim on the room's server carries that key and a signature, under the key's secret half,
/// over the reservation and the secret of the claiming session. The secret itself never travels,
/// and a claim read on the way opens nothing from any other session.
/// </summary>
public static class SeatClaim
{
    public const int PublicKeySize = 65;
    public const int SignatureSize = 64;

    private static readonly byte[] Label = Encoding.ASCII.GetBytes("Barrage seat claim 1");

    /// <summary>A fresh key for one room request: its secret half, kept by the game, and the hash of its public half, sent with the request.</summary>
    public static (byte[] Secret, byte[] Commitment) NewSecret()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportECPrivateKey(), SHA256.HashData(PublicKeyOf(key)));
    }

    /// <summary>The key's public half and its signature over the reservation and the claiming session's secret.</summary>
    public static (byte[] PublicKey, byte[] Signature) Prove(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> token, ReadOnlySpan<byte> sessionSecret)
    {
        using var key = ECDsa.Create();
        key.ImportECPrivateKey(secret, out _);
        return (PublicKeyOf(key), key.SignData(Message(token, sessionSecret), HashAlgorithmName.SHA256));
    }

    /// <summary>True when the key is the one of the commitment and signed this reservation for this session.</summary>
    public static bool Holds(ReadOnlySpan<byte> commitment, ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> signature,
        ReadOnlySpan<byte> token, ReadOnlySpan<byte> sessionSecret)
    {
        if (publicKey.Length != PublicKeySize || publicKey[0] != 0x04 || signature.Length != SignatureSize
            || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(publicKey), commitment))
            return false;
        try
        {
            using var key = ECDsa.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = publicKey[1..33].ToArray(), Y = publicKey[33..].ToArray() },
            });
            return key.VerifyData(Message(token, sessionSecret), signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static byte[] PublicKeyOf(ECDsa key)
    {
        var point = key.ExportParameters(includePrivateParameters: false).Q;
        return [0x04, .. point.X!, .. point.Y!];
    }

    private static byte[] Message(ReadOnlySpan<byte> token, ReadOnlySpan<byte> sessionSecret) => [.. Label, .. token, .. sessionSecret];
}
