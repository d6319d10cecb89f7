/*
 * Exercises the preference store against real files: defaults, round trips, damaged content,
 * failed saves and leftover temporary files. Most tests prepare a path inside a temporary folder,
 * open the store on it, and then check the values, the log lines and the files left on disk.
 * Reopening the same path is how a test proves what was really saved. Where the real disk can't
 * produce a condition on demand, a PreferenceDisk subclass supplies it, by fixing the clock or
 * refusing changes.
 */
using System.Diagnostics;
using System.Text;
using Barrage.Engine.Platform;

namespace Barrage.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so theory rows that all use
    /// p.json never meet each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("barrage-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Keys_never_written_read_their_defaults()
    {
        var store = PreferenceStore.Open(Path.Combine(folder, "p.json"));
        Assert.Equal(0, store.GetInt("OldFlag"));
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("PlayerName"));
        // The caller's default replaces the built-in 0 when the key is missing.
        Assert.Equal(1, store.GetInt("LevelPlay", 1));
    }

    [Fact]
    public void Saved_values_survive_a_reopen_and_no_temporary_file_is_left()
    {
        // The folder "sub" does not exist yet, so the save has to create it before it can write.
        string path = Path.Combine(folder, "sub", "p.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("HighScore", 12);
        store.SetString("PlayerName", "Người chơi \"x\" 最高");
        store.Save();

        var again = PreferenceStore.Open(path);
        Assert.Equal(12, again.GetInt("HighScore"));
        Assert.Equal("Người chơi \"x\" 最高", again.GetString("PlayerName"));
        // Listing the whole folder, not just looking for p.json, is what would reveal a leftover
        // temporary file.
        Assert.Equal(new[] { "p.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void What_the_store_writes_it_reads_back_whole(int number)
    {
        string path = Path.Combine(folder, "p.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("Gold", number);
        // Mixes characters that JSON must escape with a lone surrogate, which has no UTF-8 form.
        // That one comes back as U+FFFD, and the rest must return unchanged.
        store.SetString("PlayerName", "tab\t line\n nul\0 lone \ud800 emoji 🎯 \\ /");
        store.SetString("", "empty key");
        store.Save();
        var log = new MemoryLog();

        var again = PreferenceStore.Open(path, log);

        // An empty log shows that the store accepts its own output, even with an empty key and a
        // replaced surrogate, and does not set it aside as damaged.
        Assert.Empty(log.Lines);
        Assert.Equal(number, again.GetInt("Gold"));
        Assert.Equal("tab\t line\n nul\0 lone \ufffd emoji 🎯 \\ /", again.GetString("PlayerName"));
        Assert.Equal("empty key", again.GetString(""));
    }

    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "not JSON", "{not json"u8.ToArray() },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "a bare string", "\"Gold\""u8.ToArray() },
        { "empty", [] },
        { "a key twice", """{"Gold":5,"Gold":6}"""u8.ToArray() },
        { "a key twice, once escaped", """{"Gold":5,"G\u006fld":6}"""u8.ToArray() },
        { "true", """{"Gold":true}"""u8.ToArray() },
        { "null", """{"Gold":null}"""u8.ToArray() },
        { "a fraction", """{"Gold":1.5}"""u8.ToArray() },
        { "beyond an int", """{"Gold":2147483648}"""u8.ToArray() },
        { "a huge number", """{"Gold":99999999999999999999999999}"""u8.ToArray() },
        { "an exponent beyond any number", """{"Gold":1e999}"""u8.ToArray() },
        { "a nested object", """{"Gold":{"Silver":1}}"""u8.ToArray() },
        { "an array value", """{"Gold":[1]}"""u8.ToArray() },
        { "deep nesting", Encoding.ASCII.GetBytes("{\"Gold\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        { "two objects", """{"Gold":5} {"Gold":6}"""u8.ToArray() },
        { "a trailing comma", """{"Gold":5,}"""u8.ToArray() },
        { "a comment", """{"Gold":5 /* rich */}"""u8.ToArray() },
        { "cut short", """{"Gold":5,"PlayerNa"""u8.ToArray() },
        { "invalid UTF-8", [.. """{"PlayerName":"a"""u8, 0xFF, 0xC3, .. "\"}"u8] },
        { "a lone surrogate escape", """{"PlayerName":"\uD800"}"""u8.ToArray() },
        { "a byte order mark before nothing", [0xEF, 0xBB, 0xBF] },
        { "too large", Encoding.ASCII.GetBytes("{\"PlayerName\":\"" + new string('a', 1024 * 1024) + "\"}") },
    };

    /// <summary>
    /// A byte order mark is skipped when an object follows it, while the damaged rows above include
    /// a mark with nothing after it.
    /// </summary>
    [Fact]
    public void A_file_an_editor_saved_with_a_byte_order_mark_keeps_its_values()
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. """{"Gold":5,"PlayerName":"Tú"}"""u8]);

        var store = PreferenceStore.Open(path, new MemoryLog());

        Assert.Equal((5, "Tú"), (store.GetInt("Gold"), store.GetString("PlayerName")));
        Assert.Empty(Directory.GetFiles(folder, "p.json.damaged-*"));
    }

    /// <summary>
    /// Turning off discovery enumeration means the rows are read when the test runs, so the byte
    /// arrays, one of them over a megabyte, need not be turned into separately listed cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedContents), DisableDiscoveryEnumeration = true)]
    public void A_damaged_file_is_kept_aside_the_store_starts_empty_and_a_later_save_works(string kind, byte[] content)
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllBytes(path, content);
        var log = new MemoryLog();

        var store = PreferenceStore.Open(path, log);

        Assert.False(store.HasKey("Gold"), kind);
        Assert.False(store.HasKey("PlayerName"), kind);
        // Gone from its own path but found under the new name with identical bytes: the file was
        // moved, neither copied nor rewritten.
        Assert.False(File.Exists(path), kind);
        string aside = Assert.Single(Directory.GetFiles(folder, "p.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains("damaged", Assert.Single(log.Lines), StringComparison.Ordinal);

        store.SetInt("Gold", 9);
        store.Save();
        Assert.Equal(9, PreferenceStore.Open(path, log).GetInt("Gold"));
        // Still the single line from the first open, so reopening the saved file reported no
        // damage.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_kept_aside_and_a_later_save_works()
    {
        string path = Path.Combine(folder, "p.json");
        // The inner folder makes the obstacle non-empty, so it has to be moved whole, and its
        // presence afterwards shows that nothing in it was lost.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        var log = new MemoryLog();

        var store = PreferenceStore.Open(path, log);
        store.SetInt("Gold", 9);
        store.Save();

        string aside = Assert.Single(Directory.GetDirectories(folder, "p.json.damaged-*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Contains("folder", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(9, PreferenceStore.Open(path).GetInt("Gold"));
    }

    /// <summary>
    /// With the clock fixed, the three opens want the same name. The first gets the plain time
    /// stamp and the later ones add -1 and -2, so no earlier copy is overwritten.
    /// </summary>
    [Fact]
    public void Two_damaged_files_set_aside_in_the_same_millisecond_are_both_kept()
    {
        string path = Path.Combine(folder, "p.json");
        var disk = new FixedClockDisk(new DateTime(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        File.WriteAllText(path, "first damaged");
        PreferenceStore.Open(path, null, disk);
        File.WriteAllText(path, "second damaged");
        PreferenceStore.Open(path, null, disk);
        File.WriteAllText(path, "third damaged");

        PreferenceStore.Open(path, null, disk);

        // Ordinal order puts the unsuffixed name first because it is a prefix of the others, so
        // the sorted names line up with the order in which the files were damaged.
        var asides = Directory.GetFiles(folder, "p.json.damaged-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            new[] { "p.json.damaged-20250304-050607-890", "p.json.damaged-20250304-050607-890-1", "p.json.damaged-20250304-050607-890-2" },
            asides.Select(Path.GetFileName));
        Assert.Equal(new[] { "first damaged", "second damaged", "third damaged" }, asides.Select(File.ReadAllText));
    }

    /// <summary>
    /// Permissions do not stop root, so as root the folder is made read-only through the store's
    /// disk seam, which refuses every change as the file system refuses them in a read-only folder.
    /// </summary>
    [Fact]
    public void A_damaged_file_in_a_read_only_folder_leaves_defaults_and_saves_fail_with_a_reason()
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllText(path, """{"Gold":5,"Gold":6}""");
        var log = new MemoryLog();
        PreferenceDisk disk = new ReadOnlyDisk();
        UnixFileMode? mode = null;
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            mode = File.GetUnixFileMode(folder);
            // Read and execute still allow the folder to be listed and its files opened, but
            // nothing in it can be created, renamed or deleted.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            disk = PreferenceDisk.Real;
        }
        try
        {
            var store = PreferenceStore.Open(path, log, disk);

            // The duplicated key makes the file damaged, so neither 5 nor 6 may be used.
            Assert.Equal(0, store.GetInt("Gold"));
            Assert.Contains("could not be moved aside", Assert.Single(log.Lines), StringComparison.Ordinal);
            store.SetInt("Gold", 7);
            store.Save();
            // A failed save does not throw and does not roll back: the new value stays readable in
            // memory while the file keeps its old content.
            Assert.Equal(7, store.GetInt("Gold"));
            Assert.Contains("could not be saved", log.Lines.Last(), StringComparison.Ordinal);
            Assert.Equal("""{"Gold":5,"Gold":6}""", File.ReadAllText(path));
        }
        finally
        {
            // Must happen before Dispose, which cannot delete the folder's contents without write
            // permission. The mode is non-null only if it was read above, so the other branch
            // restores nothing.
            if (mode is { } before && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, before);
        }
    }

    [Fact]
    public void A_damaged_file_that_could_not_be_kept_aside_is_replaced_by_a_save_only_once_it_is()
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllText(path, """{"Gold":5,"Gold":6}""");
        var log = new MemoryLog();
        var disk = new ReadOnlyDisk();
        var store = PreferenceStore.Open(path, log, disk);
        store.SetInt("Gold", 7);

        store.Save();
        // The refused save must leave neither a temporary file nor a half-made copy beside the
        // damaged one.
        Assert.Equal(new[] { "p.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal("""{"Gold":5,"Gold":6}""", File.ReadAllText(path));
        Assert.Contains("damaged file there could not be moved aside", log.Lines.Last(), StringComparison.Ordinal);

        // The same store object saves again, so it has to remember that a damaged file is still in
        // the way. It moves that file aside first and only then puts the new content in its place.
        disk.ReadOnly = false;
        store.Save();
        Assert.Equal("""{"Gold":5,"Gold":6}""", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "p.json.damaged-*"))));
        Assert.Equal(7, PreferenceStore.Open(path).GetInt("Gold"));
    }

    [Fact]
    public void Temporary_files_of_unfinished_saves_are_removed_but_a_live_writers_is_kept()
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllText(path, """{"Gold":5}""");
        var aMinuteAgo = DateTime.UtcNow.AddMinutes(-1);
        // Removal depends on the writer's process id in the name and on the file's age. A writer
        // that is no longer running and a file a minute old together mark a leftover.
        string gone = Temporary(path, ExitedProcessId(), aMinuteAgo);
        string neverRan = Temporary(path, int.MaxValue, aMinuteAgo);
        // Its writer is not running either, but the file is too fresh to be judged abandoned. The
        // id is one lower than the previous one so that the two names differ.
        string justWritten = Temporary(path, int.MaxValue - 1, DateTime.UtcNow);
        string live = Temporary(path, Environment.ProcessId, aMinuteAgo);
        // The id is running, but after two hours it is taken to have been reused, so the file
        // goes. It belongs to other.json because the name for p.json with this id is already used
        // by the live case.
        string liveIdLongAgo = Temporary(Path.Combine(folder, "other.json"), Environment.ProcessId, DateTime.UtcNow.AddHours(-2));
        // Opening p.json must leave another store's temporary files alone, however old they are.
        string otherProfile = Temporary(Path.Combine(folder, "p2.json"), int.MaxValue, aMinuteAgo);
        // The middle part is not a number, so this is not a name the store gives its own temporary
        // files.
        string notOurs = Path.Combine(folder, "p.json.backup.tmp");
        File.WriteAllText(notOurs, "");
        var log = new MemoryLog();

        var store = PreferenceStore.Open(path, log);
        // This open removes the two-hour-old file. It is given no log, so that removal is not part
        // of the count of 2 checked below.
        PreferenceStore.Open(Path.Combine(folder, "other.json"));

        Assert.Equal(5, store.GetInt("Gold"));
        Assert.False(File.Exists(gone));
        Assert.False(File.Exists(neverRan));
        Assert.False(File.Exists(liveIdLongAgo));
        Assert.True(File.Exists(justWritten));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(otherProfile));
        Assert.True(File.Exists(notOurs));
        Assert.Contains("removed 2 temporary file", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// An ordinary file stands where the parent folder should be, so the folder cannot be created.
    /// Save must report this through the log and not throw.
    /// </summary>
    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_keeps_the_values()
    {
        string blocker = Path.Combine(folder, "taken");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new MemoryLog();
        var store = PreferenceStore.Open(Path.Combine(blocker, "p.json"), log);
        store.SetInt("HighScore", 7);

        store.Save();

        Assert.Equal(7, store.GetInt("HighScore"));
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Delete_all_empties_the_store()
    {
        var store = PreferenceStore.Open(Path.Combine(folder, "p.json"));
        store.SetInt("Gem", 5000);
        store.DeleteAll();
        Assert.False(store.HasKey("Gem"));
    }

    /// <summary>
    /// Separators and dots are dropped from the name, so "../../etc/passwd" shrinks to "etcpasswd".
    /// When nothing is left, as with "///", the name becomes "default". Only paths are computed
    /// here and no file is touched.
    /// </summary>
    [Theory]
    [InlineData("p2", "prefs-p2.json")]
    [InlineData("../../etc/passwd", "prefs-etcpasswd.json")]
    [InlineData("///", "prefs-default.json")]
    public void A_profile_name_cannot_leave_the_data_folder(string profile, string file)
    {
        Assert.Equal(file, Path.GetFileName(PreferenceStore.DefaultPath(profile)));
        Assert.Equal("barrage", Path.GetFileName(Path.GetDirectoryName(PreferenceStore.DefaultPath(profile))));
    }

    /// <summary>
    /// Builds a leftover in the store's naming pattern, path then writer id then .tmp, with JSON
    /// cut off in the middle of a key.
    /// </summary>
    private static string Temporary(string path, int writer, DateTime written)
    {
        string temp = $"{path}.{writer}.tmp";
        File.WriteAllText(temp, """{"Go""");
        // Set after the write, since writing would bring the time stamp back to now.
        File.SetLastWriteTimeUtc(temp, written);
        return temp;
    }

    /// <summary>The id of a process that has run and exited, as a writer killed mid-save leaves.</summary>
    private static int ExitedProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // The id counts as that of a finished process only after this wait. Without it the store
        // could still find the process running.
        process.WaitForExit();
        return process.Id;
    }

    /// <summary>
    /// Overrides only the clock, so moves and writes still reach the real disk.
    /// </summary>
    private sealed class FixedClockDisk(DateTime now) : PreferenceDisk
    {
        public override DateTime UtcNow => now;
    }

    /// <summary>While read-only, refuses every change as a read-only folder does for anyone but root.</summary>
    private sealed class ReadOnlyDisk : PreferenceDisk
    {
        /// <summary>
        /// Starts refusing at once, so the first open already fails to move a file. A test can
        /// switch it off later to let the same store succeed.
        /// </summary>
        public bool ReadOnly { get; set; } = true;

        public override void MoveAside(string from, string to)
        {
            // Refusing before the base call ensures that nothing on disk has changed when the
            // exception is thrown. The other overrides keep the same order.
            Refuse(to);
            base.MoveAside(from, to);
        }

        public override void WriteNew(string path, byte[] content)
        {
            Refuse(path);
            base.WriteNew(path, content);
        }

        public override void Replace(string from, string to)
        {
            Refuse(to);
            base.Replace(from, to);
        }

        public override void Delete(string path)
        {
            Refuse(path);
            base.Delete(path);
        }

        private void Refuse(string path)
        {
            if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
    }
}
