namespace Barrage.Net;

/// <summary>The one rule for applying a change set: a null value removes the key.</summary>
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
