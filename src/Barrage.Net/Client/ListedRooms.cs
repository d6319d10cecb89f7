namespace Barrage.Net.Client;

/// <summary>
/// The lobby's rooms as last listed: the server sends a listed room's changes only, and each is
/// reported merged into the room's last entry, so every entry the game gets is whole.
/// </summary>
internal sealed class ListedRooms
{
    private readonly Dictionary<string, RoomInfo> rooms = new(StringComparer.Ordinal);

    public bool TryGet(string name, out RoomInfo room) => rooms.TryGetValue(name, out room!);

    public void Set(RoomInfo room) => rooms[room.Name] = room;

    public void Remove(string name) => rooms.Remove(name);

    public void Clear() => rooms.Clear();

    /// <summary>The rooms listed so far, as removals, and the list emptied: the lobby of another server lists its own.</summary>
    public List<RoomInfo> ForgetAll()
    {
        var gone = rooms.Keys.Select(Removed).ToList();
        rooms.Clear();
        return gone;
    }

    public static RoomInfo Removed(string name) => new(name, true, 0, 0, false, false, new Dictionary<string, object?>());
}
