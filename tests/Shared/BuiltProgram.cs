using System.Diagnostics;

namespace Barrage.TestSupport;

/// <summary>
/// One of the repository's programs as this test build built it, run in its own process for what
/// only the real program shows (exit codes, a real window). Linked into the test projects that need it.
/// </summary>
internal static class BuiltProgram
{
    /// <summary>The program's build output (native libraries sit beside it), in this test build's configuration and framework.</summary>
    public static string PathOf(string project, string assembly)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Barrage.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The repository root (Barrage.slnx) was not found above " + testBin.FullName);
        string path = Path.Combine(root.FullName, "src", project, "bin", configuration, framework, assembly);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build {project} first.", path);
    }

    /// <summary>
    /// Runs the program to its end and gives its exit code and output. The time limit is a safety
    /// net: a program that does not stop fails the test instead of hanging it.
    /// </summary>
    public static (int exitCode, string stdout, string stderr) Run(string path, IEnumerable<string> args,
        Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(path);
        foreach (string a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(path)} did not finish within {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
