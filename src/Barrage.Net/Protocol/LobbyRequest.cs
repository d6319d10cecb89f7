namespace Barrage.Net.Protocol;

/// <summary>
/// Requests whose answer is a window of the room list are padded with zero bytes: the server
/// answers a peer with at most four times what it was sent, and a window takes up to the
/// lobby's burst of 16 KiB, so the request brings a quarter of that.
/// </summary>
internal static class LobbyRequest
{
    public const int PaddedBytes = 4 * 1024;

    private static readonly byte[] Zeros = new byte[PaddedBytes];

    public static PacketWriter Pad(PacketWriter request) =>
        request.Length >= PaddedBytes ? request : request.WriteRaw(Zeros.AsSpan(0, PaddedBytes - request.Length));
}
