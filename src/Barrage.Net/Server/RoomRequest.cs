/*
 * Carries a create request's options from the packet to the new room: reading takes the fields,
 * and a separate check turns unusable options into a refusal text, so the peer gets an answer
 * instead of losing its connection.
 */
using Barrage.Net.Protocol;

namespace Barrage.Net.Server;

/// <summary>The options of a create request as the server read them.</summary>
internal sealed record RoomRequest(byte MaxPlayers, bool IsOpen, bool IsVisible,
    Dictionary<string, object?> Properties, List<string> LobbyKeys)
{
    /// <summary>
    /// The reads follow the order on the wire, so they cannot be rearranged. The end of the message
    /// is not checked here, because the caller reads a commitment after the options.
    /// </summary>
    public static RoomRequest Read(ref PacketReader reader)
    {
        byte maxPlayers = reader.ReadByte();
        bool isOpen = reader.ReadBool();
        bool isVisible = reader.ReadBool();
        var properties = reader.ReadProperties();
        var lobbyKeys = reader.ReadStrings(ProtocolLimits.MaxLobbyListedKeys, ProtocolLimits.MaxKeyLength, "Lobby-listed key");
        return new RoomRequest(maxPlayers, isOpen, isVisible, properties, lobbyKeys);
    }

    /// <summary>Why these options cannot make a room, or null when they can.</summary>
    public string? Refusal(string name)
    {
        if (name.Length == 0)
            return "A room needs a name.";
        if (MaxPlayers < 2)
            return "A room needs room for at least 2 players.";
        if (!NetValues.FitsPropertyBounds(Properties))
            return "The room properties are too large.";
        if (!NetValues.FitsLobbyListing(Properties, LobbyKeys))
            return $"The room's lobby-listed properties are over {ProtocolLimits.MaxLobbyListingBytes} bytes together.";
        return null;
    }
}
