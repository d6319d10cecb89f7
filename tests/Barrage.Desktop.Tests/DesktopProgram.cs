using System.Diagnostics;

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
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath());
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not finish within {timeoutSeconds} s.");
        }
        stdout.Wait();
        return (process.ExitCode, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The program's own build output (its native libraries sit beside it), in this test build's configuration.</summary>
    private static string ProgramPath()
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Barrage.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The repository root (Barrage.slnx) was not found above " + testBin.FullName);
        string path = Path.Combine(root.FullName, "src", "Barrage.Desktop", "bin", configuration, framework, "Barrage.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the desktop program first.", path);
    }
}
