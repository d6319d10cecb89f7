namespace Barrage.Net.Server.Cluster;

/// <summary>Whether a reservation holds a seat in a room or the name of a room still to be made.</summary>
public enum SeatKind : byte
{
    Join = 1,
    Create = 2,
    /// <summary>A whole room handed over by a draining server: every seat held for its player.</summary>
    Room = 3,
}

/// <summary>
/// A server's request to another for a seat. <paramref name="SecretHash"/> is the SHA-256 of a
/// secret the player chose and shows only to the room's server, so the reservation alone, which
/// travels signed but readable, is not enough to take the seat. <paramref name="Player"/> names
/// the player on its own server, so it holds one reservation at a time.
/// </summary>
/// <paramref name="HandedRoom"/> is the room's whole state for a <see cref="SeatKind.Room"/> request.
public sealed record SeatRequest(long Id, string FromServer, string Room, SeatKind Kind, byte[] SecretHash, int Player, byte[]? HandedRoom = null);

/// <summary>
/// The answer: a granted seat carries the one-time token and the room's server's public address;
/// a refused one the code and the message for the player.
/// </summary>
public sealed record SeatAnswer(bool Granted, byte[] Token, string Host, int Port, short Code, string Message)
{
    public static SeatAnswer Refused(short code, string message) => new(false, [], "", 0, code, message);
}
