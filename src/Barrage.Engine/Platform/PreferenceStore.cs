using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Barrage.Engine.Platform;

/// <summary>
/// Whole numbers and strings by key, kept in one JSON file. Saving writes a temporary file and
/// renames it over the old one, so a crash never leaves half a file. A damaged file (anything
/// the store would not have written) is moved aside and the store starts empty; when it cannot be
/// moved, the store starts empty all the same and says why.
/// </summary>
public sealed class PreferenceStore
{
    private const string TemporarySuffix = ".tmp";
    private const int MaxAsideNames = 1000;

    // A save writes and renames its temporary file in milliseconds.
    private static readonly TimeSpan LiveWriteTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ReusedIdTime = TimeSpan.FromHours(1);

    private readonly string? path;
    private readonly IGameLog? log;
    private readonly PreferenceDisk disk;
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private bool damagedInPlace;

    private PreferenceStore(string? path, IGameLog? log, PreferenceDisk disk)
    {
        this.path = path;
        this.log = log;
        this.disk = disk;
    }

    public string? FilePath => path;

    public static PreferenceStore InMemory() => new(null, null, PreferenceDisk.Real);

    public static PreferenceStore Open(string path, IGameLog? log = null) => Open(path, log, PreferenceDisk.Real);

    internal static PreferenceStore Open(string path, IGameLog? log, PreferenceDisk disk)
    {
        var store = new PreferenceStore(path, log, disk);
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
    /// be written (a full disk, a read-only folder, a folder that is a file) is logged and the
    /// values stay in memory, so the game goes on with them.
    /// </summary>
    public void Save()
    {
        if (path is null) return;
        // The damaged file is the player's old data: it is replaced only once it is kept aside
        // (or gone, removed by the player).
        if (damagedInPlace && !Exists(path)) damagedInPlace = false;
        if (damagedInPlace)
        {
            try
            {
                string aside = MoveAside();
                damagedInPlace = false;
                log?.Write($"Preferences: the damaged {path} was moved to {aside}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"Preferences could not be saved to {path}: the damaged file there could not be moved aside ({e.Message}).");
                return;
            }
        }
        var root = new JsonObject();
        foreach (var (k, v) in ints) root[k] = v;
        foreach (var (k, v) in strings) root[k] = v;
        // Two windows on one profile each write their own temporary file; the last rename wins whole.
        string temp = TemporaryPath(Environment.ProcessId);
        try
        {
            disk.WriteNew(temp, Encoding.UTF8.GetBytes(root.ToJsonString()));
            disk.Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { disk.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            log?.Write($"Preferences could not be saved to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (path is null) return;
        RemoveStaleTemporaryFiles();
        string? damage = ReadFile(path);
        if (damage is null) return;
        ints.Clear();
        strings.Clear();
        try
        {
            string aside = MoveAside();
            log?.Write($"Preferences in {path} were damaged ({damage}); moved to {aside}, starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damagedInPlace = true;
            log?.Write($"Preferences in {path} were damaged ({damage}) and could not be moved aside ({e.Message}); " +
                "starting with defaults, and they are not saved while the damaged file is there.");
        }
    }

    /// <summary>Reads the file into the maps; returns null when it is whole or missing, otherwise why it is damaged.</summary>
    private string? ReadFile(string file)
    {
        try
        {
            if (Directory.Exists(file)) return "it is a folder, not a file";
            if (!File.Exists(file)) return null;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // One byte past the bound tells a file that is too large without reading all of it.
            var bytes = new byte[stream.CanSeek ? Math.Min(stream.Length, PreferenceFileReader.MaxBytes) + 1 : PreferenceFileReader.MaxBytes + 1];
            int length = 0, read;
            while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0) length += read;
            return PreferenceFileReader.Read(bytes.AsSpan(0, length), ints, strings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be read: {e.Message}";
        }
    }

    /// <summary>
    /// Moves the file (or a folder in its place) to a name of its own: the time to the millisecond,
    /// then a counter, so two damaged files set aside in one second are both kept.
    /// </summary>
    private string MoveAside()
    {
        string stamp = $"{path}.damaged-{disk.UtcNow:yyyyMMdd-HHmmss-fff}";
        for (int n = 0; n < MaxAsideNames; n++)
        {
            string aside = n == 0 ? stamp : $"{stamp}-{n}";
            if (Exists(aside)) continue;
            try
            {
                disk.MoveAside(path!, aside);
                return aside;
            }
            catch (IOException) when (Exists(aside))
            {
                // Taken between the look and the move (another window on this profile): try the next.
            }
        }
        throw new IOException($"no free name beside {stamp}");
    }

    /// <summary>
    /// Removes temporary files that a save killed before its rename left behind. One is left alone
    /// while its writer (the process id in its name) runs, unless it is an hour old (the id since
    /// reused); one younger than a few seconds is never touched, whatever its id says.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path!))!, prefix = Path.GetFileName(path!) + ".";
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix))
            {
                string name = Path.GetFileName(temp);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) continue;
                if (!int.TryParse(name.AsSpan(prefix.Length, Math.Max(0, name.Length - prefix.Length - TemporarySuffix.Length)),
                        NumberStyles.None, CultureInfo.InvariantCulture, out int writer)) continue;
                var age = disk.UtcNow - File.GetLastWriteTimeUtc(temp);
                if (age < LiveWriteTime || (age < ReusedIdTime && IsRunning(writer))) continue;
                try { disk.Delete(temp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed leaves its files; loading and saving tell their own errors.
        }
        if (removed > 0) log?.Write($"Preferences: removed {removed} temporary file(s) of unfinished saves beside {path}.");
    }

    private string TemporaryPath(int processId) => $"{path}.{processId}{TemporarySuffix}";

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
