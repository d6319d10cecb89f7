namespace Barrage.Net.Client;

/// <summary>Figures of one lobby; the server has one, the default lobby.</summary>
public sealed record LobbyStatistics(string Name, int PlayerCount, int RoomCount);
