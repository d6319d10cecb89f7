using Barrage.TestSupport;

namespace Barrage.Desktop.Tests;

/// <summary>Runs the built desktop program in its own process, with its home in a temporary folder.</summary>
internal sealed class DesktopProgram : IDisposable
{
    public DesktopProgram()
    {
        Directory.CreateDirectory(Home);
        // A sound device that discards what it plays, so the program takes its audio path even on machines without sound.
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
    }

    public string Home { get; } = Path.Combine(Path.GetTempPath(), "barrage-test-" + Guid.NewGuid().ToString("N"));

    public (int exitCode, string stderr) Run(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 60)
    {
        var (exitCode, _, stderr) = BuiltProgram.Run(BuiltProgram.PathOf("Barrage.Desktop", "Barrage.dll"), args, environment =>
        {
            environment["HOME"] = Home;
            environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
            if (!withDisplay)
            {
                environment.Remove("DISPLAY");
                environment.Remove("WAYLAND_DISPLAY");
            }
        }, timeoutSeconds);
        return (exitCode, stderr);
    }

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}
