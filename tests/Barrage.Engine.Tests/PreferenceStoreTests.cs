using Barrage.Engine.Platform;

namespace Barrage.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("barrage-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Keys_never_written_read_their_defaults()
    {
        var store = PreferenceStore.Open(Path.Combine(folder, "p.json"));
        Assert.Equal(0, store.GetInt("OldFlag"));
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal(1, store.GetInt("LevelPlay", 1));
    }

    [Fact]
    public void Saved_values_survive_a_reopen_and_no_temporary_file_is_left()
    {
        string path = Path.Combine(folder, "sub", "p.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("HighScore", 12);
        store.SetString("PlayerName", "Người chơi \"x\" 最高");
        store.Save();

        var again = PreferenceStore.Open(path);
        Assert.Equal(12, again.GetInt("HighScore"));
        Assert.Equal("Người chơi \"x\" 最高", again.GetString("PlayerName"));
        Assert.Equal(new[] { "p.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        string path = Path.Combine(folder, "p.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();

        var store = PreferenceStore.Open(path, log);

        Assert.False(store.HasKey("HighScore"));
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(folder, "p.json.damaged-*"));
        Assert.Contains(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }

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

    [Theory]
    [InlineData("p2", "prefs-p2.json")]
    [InlineData("../../etc/passwd", "prefs-etcpasswd.json")]
    [InlineData("///", "prefs-default.json")]
    public void A_profile_name_cannot_leave_the_data_folder(string profile, string file)
    {
        Assert.Equal(file, Path.GetFileName(PreferenceStore.DefaultPath(profile)));
        Assert.Equal("barrage", Path.GetFileName(Path.GetDirectoryName(PreferenceStore.DefaultPath(profile))));
    }
}
