namespace Barrage.Net.Client;

/// <summary>How a new room is made. Room property values may be int, float, bool or string.</summary>
public sealed class RoomOptions
{
    /// <summary>Capacity, one byte; at least 2.</summary>
    public byte MaxPlayers { get; set; } = 2;

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether players may join.</summary>
    public bool IsOpen { get; set; } = true;

    public Dictionary<string, object?> CustomRoomProperties { get; set; } = [];

    /// <summary>The names of the room properties that the lobby's room list shows with the room.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
