namespace Barrage.Net.Hosting;

/// <summary>A snapshot of a running server's figures.</summary>
public sealed record ServerStatistics(int PlayersOnline, int Rooms, long MessagesReceived, long MessagesRelayed, long PeersDropped,
    long InternalFaults);
