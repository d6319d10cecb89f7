namespace Barrage.Net.Server;

/// <summary>
/// What the statistics messages tell: the whole cluster's players online, rooms and players in
/// rooms (the application's statistics), and this server's lobby members (the lobby's).
/// </summary>
internal readonly record struct StatisticsFigures(int PlayersOnline, int Rooms, int PlayersInRooms, int LobbyMembers)
{
    /// <summary>Before the first statistics were sent: unlike any real figures.</summary>
    public static readonly StatisticsFigures None = new(-1, -1, -1, -1);
}
