using System.Diagnostics;

namespace Barrage.Server.Tests;

/// <summary>Runs the built dedicated server in its own process, for what only the real program shows: its exit code.</summary>
internal static class ServerProgram
{
    /// <summary>Runs the program with the arguments; meant for lines that end it at once (bad usage, --help).</summary>
    public static (int exitCode, string stdout, string stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath());
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A safety net only: should the line start a server after all, the test fails instead of hanging.
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not stop by itself: it was started, not refused.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program's own build output, in this test build's configuration.</summary>
    private static string ProgramPath()
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Barrage.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The repository root (Barrage.slnx) was not found above " + testBin.FullName);
        string path = Path.Combine(root.FullName, "src", "Barrage.Server", "bin", configuration, framework, "Barrage.Server.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the server first.", path);
    }
}
