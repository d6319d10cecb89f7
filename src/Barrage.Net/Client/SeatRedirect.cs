using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>
/// A room request that another server of the cluster answers: the client connects there and
/// presents the one-time reservation with the secret whose hash went with the request. When that
/// server cannot be reached, the client goes back to the server it came from (<see cref="GoingHome"/>).
/// </summary>
internal sealed class SeatRedirect(JoinOperation operation, string room, RoomOptions? options, byte[] token, byte[] secret, bool wasInLobby)
{
    public const string UnreachableMessage = "The server that holds the room could not be reached.";

    public JoinOperation Operation { get; } = operation;
    public string Room { get; } = room;
    public bool WasInLobby { get; } = wasInLobby;

    /// <summary>A fresh secret for a room request, and the commitment that goes with the request.</summary>
    public static (byte[] Secret, byte[] Commitment) NewSecret() => SeatClaim.NewSecret();

    /// <summary>The claim on the room's server, proved for the session the game has there.</summary>
    public void WriteClaim(PacketWriter writer, ReadOnlySpan<byte> sessionSecret)
    {
        var (publicKey, signature) = SeatClaim.Prove(secret, token, sessionSecret);
        writer.Start(MessageType.ClaimSeat).WriteBytes(token).WriteBytes(publicKey).WriteBytes(signature)
            .WriteByte((byte)Operation).WriteString(Room);
        if (Operation != JoinOperation.Join)
        {
            var o = options ?? new RoomOptions();
            writer.WriteByte(o.MaxPlayers).WriteBool(o.IsOpen).WriteBool(o.IsVisible)
                .WriteProperties([.. o.CustomRoomProperties]).WriteStrings(o.CustomRoomPropertiesForLobby);
        }
    }
}
