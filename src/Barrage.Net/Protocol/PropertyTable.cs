namespace Barrage.Net.Protocol;

/// <summary>
/// The one rule for applying a change set, on the server and in every client alike: a null value
/// removes the key, any other value sets it.
/// </summary>
internal static class PropertyTable
{
    public static void Apply(Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null)
                table.Remove(key);
            else
                table[key] = value;
        }
    }
}
