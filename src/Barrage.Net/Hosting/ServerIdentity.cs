using System.Security.Cryptography;
using System.Text;

namespace Barrage.Net.Hosting;

/// <summary>
/// A server's long-term identity: a P-256 signing key whose public half games learn and pin. It
/// signs each 30-second key of the handshake, so a game knows its session keys were agreed with
/// the holder of this key. The servers of one cluster share one, so a redirect keeps it.
/// </summary>
public sealed class ServerIdentity
{
    public const int PublicKeySize = 65;
    public const int SignatureSize = 64;

    private readonly ECDsa key;

    private ServerIdentity(ECDsa key)
    {
        this.key = key;
        var point = key.ExportParameters(includePrivateParameters: false).Q;
        PublicKey = [0x04, .. point.X!, .. point.Y!];
        Fingerprint = FingerprintOf(PublicKey);
    }

    /// <summary>The uncompressed public point, as the challenge carries it.</summary>
    public byte[] PublicKey { get; }

    /// <summary>What players pin: the SHA-256 of the public key, 64 lowercase hex digits.</summary>
    public string Fingerprint { get; }

    /// <summary>A key that lives as long as the process: for tests and servers that keep nothing.</summary>
    public static ServerIdentity Ephemeral() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>
    /// The key kept in the file (PEM), made and written there, readable by its owner only, when
    /// there is none. Throws <see cref="InvalidDataException"/> for a file that holds no such key.
    /// </summary>
    public static ServerIdentity LoadOrCreate(string path)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new InvalidDataException($"{path} holds no server identity key: {e.Message}", e);
            }
            if (key.KeySize != 256)
                throw new InvalidDataException($"{path} holds a key of {key.KeySize} bits, not a P-256 key.");
            return new ServerIdentity(key);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, Encoding.ASCII, options))
            file.Write(key.ExportECPrivateKeyPem());
        return new ServerIdentity(key);
    }

    public static string FingerprintOf(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey));

    /// <summary>True for 64 hex digits, the form of <see cref="Fingerprint"/> (either case).</summary>
    public static bool IsFingerprint(string text) => text.Length == 64 && text.All(Uri.IsHexDigit);

    public byte[] Sign(ReadOnlySpan<byte> data) => key.SignData(data, HashAlgorithmName.SHA256);

    /// <summary>True when the signature over the data is the key's; false for a key that is no point.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (publicKey.Length != PublicKeySize || publicKey[0] != 0x04 || signature.Length != SignatureSize)
            return false;
        try
        {
            using var other = ECDsa.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = publicKey[1..33].ToArray(), Y = publicKey[33..].ToArray() },
            });
            return other.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
