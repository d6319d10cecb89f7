using Barrage.Net.Protocol;

namespace Barrage.Net.Server.Cluster;

/// <summary>A room as other servers' lobbies see it: its counts, flags and lobby-listed properties.</summary>
public sealed record ClusterListing(string Name, int PlayerCount, byte MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object?> ListedProperties)
{
    /// <summary>The largest encoded listing: the name, the counts and flags, and the lobby-listed bound with its framing.</summary>
    public const int MaxEncodedBytes = 4 * ProtocolLimits.MaxLobbyListingBytes;

    public byte[] Encode()
    {
        var writer = new PacketWriter().Clear();
        writer.WriteString(Name).WriteByte((byte)PlayerCount).WriteByte(MaxPlayers).WriteBool(IsOpen).WriteBool(IsVisible)
            .WriteProperties([.. ListedProperties]);
        return writer.Span.ToArray();
    }

    /// <summary>Reads a listing another server wrote; anything malformed or over its bounds gives null.</summary>
    public static ClusterListing? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxEncodedBytes)
            return null;
        try
        {
            var reader = new PacketReader(bytes);
            string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
            byte players = reader.ReadByte();
            byte maxPlayers = reader.ReadByte();
            bool open = reader.ReadBool();
            bool visible = reader.ReadBool();
            var properties = reader.ReadProperties();
            reader.ExpectEnd();
            if (name.Length == 0 || !NetValues.FitsLobbyListing(properties, [.. properties.Keys]))
                return null;
            return new ClusterListing(name, players, maxPlayers, open, visible, properties);
        }
        catch (ProtocolException)
        {
            return null;
        }
    }

    /// <summary>The room waits for a player: open, not full and not empty.</summary>
    public bool IsWaiting => IsOpen && PlayerCount > 0 && PlayerCount < MaxPlayers;

    /// <summary>The lobby-listed keys whose values differ from <paramref name="before"/>'s (added, changed or gone).</summary>
    public HashSet<string> ChangedKeysSince(ClusterListing before)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in ListedProperties)
        {
            if (!before.ListedProperties.TryGetValue(key, out var old) || !Equals(old, value))
                keys.Add(key);
        }
        foreach (string key in before.ListedProperties.Keys)
        {
            if (!ListedProperties.ContainsKey(key))
                keys.Add(key);
        }
        return keys;
    }

    /// <summary>The listing of a room of this server.</summary>
    internal static ClusterListing Of(ServerRoom room) => new(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible,
        room.LobbyKeys.Where(room.Properties.ContainsKey).Distinct().ToDictionary(k => k, k => room.Properties[k]));
}
