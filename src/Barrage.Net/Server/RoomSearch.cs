namespace Barrage.Net.Server;

/// <summary>
/// What a lobby search finds: the rooms with a word that begins with the text, in any case ("du"
/// finds "Big duel"). The cluster's search index in Redis holds one entry a word for the same rule.
/// </summary>
internal static class RoomSearch
{
    public static bool Matches(string name, string search)
    {
        for (int start = 0; start < name.Length; start = name.IndexOf(' ', start) + 1)
        {
            if (string.Compare(name, start, search, 0, search.Length, StringComparison.OrdinalIgnoreCase) == 0
                && name.Length - start >= search.Length)
                return true;
            if (name.IndexOf(' ', start) < 0)
                break;
        }
        return false;
    }
}
