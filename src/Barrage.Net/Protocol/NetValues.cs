using System.Numerics;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>Which values may travel: properties hold int, float, bool or string; call arguments may also be vectors.</summary>
public static class NetValues
{
    public static bool IsPropertyValue(object? value) => value is null or int or float or bool or string;

    public static bool IsArgument(object? value) => IsPropertyValue(value) || value is Vector3;

    /// <summary>Bytes a value takes in a property table, used to bound the table's total size.</summary>
    public static int SizeOf(object? value) => value switch
    {
        string s => Encoding.UTF8.GetByteCount(s),
        null => 0,
        _ => 4,
    };

    /// <summary>True when a property table is within every bound that the server checks.</summary>
    public static bool FitsPropertyBounds(IReadOnlyDictionary<string, object?> table)
    {
        if (table.Count > ProtocolLimits.MaxPropertiesPerTable)
            return false;
        int total = 0;
        foreach (var (key, value) in table)
        {
            if (key.Length > ProtocolLimits.MaxKeyLength || !IsPropertyValue(value))
                return false;
            int size = SizeOf(value);
            if (size > ProtocolLimits.MaxPropertyValueBytes)
                return false;
            total += size + key.Length;
        }
        return total <= ProtocolLimits.MaxPropertyTableBytes;
    }

    /// <summary>True when the properties a room lists for the lobby fit <see cref="ProtocolLimits.MaxLobbyListingBytes"/>.</summary>
    public static bool FitsLobbyListing(IReadOnlyDictionary<string, object?> table, IEnumerable<string> lobbyKeys)
    {
        int total = 0;
        foreach (string key in lobbyKeys.Distinct())
        {
            if (table.TryGetValue(key, out var value))
                total += SizeOf(key) + SizeOf(value);
        }
        return total <= ProtocolLimits.MaxLobbyListingBytes;
    }
}
