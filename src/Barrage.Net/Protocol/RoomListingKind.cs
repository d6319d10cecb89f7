namespace Barrage.Net.Protocol;

/// <summary>
/// What one entry of a room-list message holds. A lobby member gets each room whole once, then
/// only the lobby-listed properties that changed; the room's counts and flags come with both.
/// </summary>
internal enum RoomListingKind : byte
{
    Complete = 0,
    Removed = 1,
    Changes = 2,
}
