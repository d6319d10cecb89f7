using System.Text.Json;
using System.Text.Json.Nodes;

namespace Barrage.Engine.Platform;

/// <summary>
/// Whole numbers and strings by key, kept in one JSON file. Saving writes a temporary file and
/// renames it over the old one, so a crash never leaves half a file. A damaged file is moved
/// aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string? path;
    private readonly IGameLog? log;
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();

    private PreferenceStore(string? path, IGameLog? log)
    {
        this.path = path;
        this.log = log;
    }

    public string? FilePath => path;

    public static PreferenceStore InMemory() => new(null, null);

    public static PreferenceStore Open(string path, IGameLog? log = null)
    {
        var store = new PreferenceStore(path, log);
        store.Load();
        return store;
    }

    /// <summary>The file of a profile in the user's data folder; null or empty is the default profile.</summary>
    public static string DefaultPath(string? profile)
    {
        string root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string name = string.IsNullOrEmpty(profile) ? "prefs.json" : $"prefs-{SafeProfileName(profile)}.json";
        return Path.Combine(root, "barrage", name);
    }

    /// <summary>Keeps a profile name to letters, digits, '-' and '_' so it can never leave the folder.</summary>
    public static string SafeProfileName(string profile)
    {
        var kept = profile.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40).ToArray();
        return kept.Length == 0 ? "default" : new string(kept);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value ?? "";
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
    }

    /// <summary>
    /// Writes the file; the old one stays whole until the new one is on disk. A save that cannot
    /// be written (a full disk, a folder that is a file) is logged and the values stay in memory.
    /// </summary>
    public void Save()
    {
        if (path is null) return;
        var root = new JsonObject();
        foreach (var (k, v) in ints) root[k] = v;
        foreach (var (k, v) in strings) root[k] = v;
        // Two windows on one profile each write their own temporary file; the last rename wins whole.
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            log?.Write($"Preferences could not be saved to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold one JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonValue value) continue;
                if (value.TryGetValue(out int i)) ints[key] = i;
                else if (value.TryGetValue(out string? s)) strings[key] = s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            ints.Clear();
            strings.Clear();
            string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            log?.Write($"Preferences in {path} were damaged ({e.Message}); moved to {aside}, starting empty.");
        }
    }
}
