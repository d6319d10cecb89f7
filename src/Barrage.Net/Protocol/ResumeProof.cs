using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>
/// What a player who comes back shows to take its seat again: a MAC under the secret of the session
/// it lost over the secret of the new session and its number. Only the two ends of the old session
/// know the key, and only the two ends of the new one the message, so a proof read on the way
/// opens no seat from any other session.
/// </summary>
public static class ResumeProof
{
    public const int Size = 32;

    private static readonly byte[] Label = Encoding.ASCII.GetBytes("Barrage seat 1");

    public static byte[] Compute(ReadOnlySpan<byte> oldSecret, ReadOnlySpan<byte> newSecret, int actor)
    {
        var message = new byte[Label.Length + newSecret.Length + sizeof(int)];
        Label.CopyTo(message, 0);
        newSecret.CopyTo(message.AsSpan(Label.Length));
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(Label.Length + newSecret.Length), actor);
        return HMACSHA256.HashData(oldSecret, message);
    }

    private static readonly byte[] HandOffLabel = Encoding.ASCII.GetBytes("Barrage hand-off 1");

    /// <summary>
    /// The secret a seat answers to once its room was handed to another server: derived from the
    /// seat's session secret, which stays on the two ends, for this room and number only. The
    /// player proves the seat with it as with a lost session's secret.
    /// </summary>
    public static byte[] HandOffKey(ReadOnlySpan<byte> sessionSecret, string room, int actor)
    {
        byte[] name = Encoding.UTF8.GetBytes(NameRules.CleanRoomName(room).ToUpperInvariant());
        var message = new byte[HandOffLabel.Length + name.Length + sizeof(int)];
        HandOffLabel.CopyTo(message, 0);
        name.CopyTo(message, HandOffLabel.Length);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(HandOffLabel.Length + name.Length), actor);
        return HMACSHA256.HashData(sessionSecret, message);
    }

    public static bool Holds(ReadOnlySpan<byte> oldSecret, ReadOnlySpan<byte> newSecret, int actor, ReadOnlySpan<byte> proof) =>
        proof.Length == Size && CryptographicOperations.FixedTimeEquals(Compute(oldSecret, newSecret, actor), proof);
}
