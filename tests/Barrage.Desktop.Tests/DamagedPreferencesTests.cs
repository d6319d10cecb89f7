/*
 * Runs the real program for one offline frame on a preference file whose JSON repeats a key, and
 * expects a clean exit with the damaged text preserved under another name.
 */
namespace Barrage.Desktop.Tests;

public class DamagedPreferencesTests
{
    [DisplayTheory]
    [InlineData("""{"Gold":5,"Gold":6}""")]
    public void The_game_starts_with_a_damaged_preference_file_and_keeps_it_aside(string content)
    {
        using var program = new DesktopProgram();
        string profile = "damaged-" + Guid.NewGuid().ToString("N")[..8];
        // DesktopProgram points XDG_DATA_HOME at "data" under its home, so the program looks here;
        // the file must exist before it starts.
        string folder = Path.Combine(program.Home, "data", "barrage");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, $"prefs-{profile}.json"), content);

        var (exitCode, stderr) = program.Run(["--frames", "1", "--offline", "--profile", profile]);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {stderr}");
        string aside = Assert.Single(Directory.GetFiles(folder, $"prefs-{profile}.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
