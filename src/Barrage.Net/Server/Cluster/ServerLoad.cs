namespace Barrage.Net.Server.Cluster;

/// <summary>A server's figures as the cluster shares them.</summary>
public readonly record struct ServerLoad(int PlayersOnline, int Rooms, int PlayersInRooms)
{
    public static ServerLoad operator +(ServerLoad a, ServerLoad b) =>
        new(a.PlayersOnline + b.PlayersOnline, a.Rooms + b.Rooms, a.PlayersInRooms + b.PlayersInRooms);
}
