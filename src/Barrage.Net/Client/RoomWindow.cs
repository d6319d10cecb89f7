namespace Barrage.Net.Client;

/// <summary>
/// The part of the lobby's room list this client is sent: the rooms from <see cref="First"/> on, in
/// the lobby's order (rooms waiting for a player first), out of <see cref="Matching"/> rooms that
/// match the search; and the totals of the whole lobby.
/// </summary>
public sealed record RoomWindow(int First, int Matching, int Rooms, int RoomsWaiting, int PlayersOnline, IReadOnlyList<string> RoomNames)
{
    public static RoomWindow Empty { get; } = new(0, 0, 0, 0, 0, []);
}
