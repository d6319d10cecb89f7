namespace Barrage.Net.Client;

/// <summary>One entry of a lobby room-list update. A removed entry carries only its name.</summary>
public sealed record RoomInfo(
    string Name,
    bool RemovedFromList,
    int PlayerCount,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties);
