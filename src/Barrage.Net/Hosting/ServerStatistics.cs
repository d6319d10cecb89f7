namespace Barrage.Net.Hosting;

/// <summary>A snapshot of a running server's figures.</summary>
public sealed record ServerStatistics(int PlayersOnline, int Rooms, long MessagesReceived, long MessagesRelayed, long PeersDropped,
    long InternalFaults, int RoomsPlaying = 0, long RedirectsSent = 0, long RedirectsRefused = 0, long SeatResumes = 0, long SeatResumesRefused = 0,
    long ClampedStates = 0, long WithheldCalls = 0);
