namespace Barrage.Net.Protocol;

/// <summary>Bounds that the server enforces on everything a peer sends; the client checks them before sending.</summary>
public static class ProtocolLimits
{
    public const int MaxMessageBytes = 8 * 1024;

    /// <summary>
    /// The largest message the server sends. Every server message is built to fit: a property
    /// table encodes to at most about 25 KiB, a joining player gets the room in one message and its
    /// players one message each, and room lists are split. The UDP transport reassembles no more
    /// fragments than this size needs, so a peer cannot make the server hold larger messages.
    /// </summary>
    public const int MaxServerMessageBytes = 32 * 1024;
    public const int MaxNickNameLength = 64;

    /// <summary>The random run id of a server process that every welcome carries.</summary>
    public const int ServerRunBytes = 8;
    public const int MaxRoomNameLength = 32;
    public const int MaxAppIdLength = 64;
    public const int MaxVersionLength = 32;
    public const int MaxKeyLength = 64;
    public const int MaxPropertyValueBytes = 4 * 1024;
    public const int MaxPropertiesPerTable = 64;
    /// <summary>Sum of keys and values of one room's or player's properties, so a room cannot grow without end.</summary>
    public const int MaxPropertyTableBytes = 16 * 1024;
    public const int MaxCallArgumentsBytes = 2 * 1024;
    public const int MaxCallArguments = 32;
    public const int MaxMethodNameLength = 64;
    public const int MaxTemplateNameLength = 64;
    /// <summary>State packets travel unreliable and unfragmented, so they must fit one datagram of the smallest MTU.</summary>
    public const int MaxStateBytes = 900;
    public const int MaxObjectsPerRoom = 4096;
    public const int MaxLobbyListedKeys = 16;

    /// <summary>
    /// Keys and values (UTF-8 bytes) of the properties one room lists for the lobby, together: every
    /// lobby member gets them, so they stay small. The game lists one record, its room status, of
    /// about 200 bytes and at most 1,244 (64-character nick names of characters JSON escapes, in
    /// both seats, escaped twice); the bound leaves room to spare above that.
    /// </summary>
    public const int MaxLobbyListingBytes = 2 * 1024;

    /// <summary>The most rooms one window of the lobby's room list holds.</summary>
    public const int MaxWindowRooms = 64;

    /// <summary>The rooms a member joining the lobby is sent: the rows on screen and a page either side.</summary>
    public const int DefaultWindowRooms = 24;

    /// <summary>View ids below this belong to views placed in the scene, owned by the room.</summary>
    public const int FirstPlayerViewId = 1000;
    public const int ViewIdBlockSize = 256;
}
