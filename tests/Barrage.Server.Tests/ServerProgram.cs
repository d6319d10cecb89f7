using Barrage.TestSupport;

namespace Barrage.Server.Tests;

/// <summary>Runs the built dedicated server in its own process, for what only the real program shows: its exit code.</summary>
internal static class ServerProgram
{
    /// <summary>Runs the program with the arguments; meant for lines that end it at once (bad usage, --help).</summary>
    public static (int exitCode, string stdout, string stderr) Run(params string[] args) =>
        BuiltProgram.Run(BuiltProgram.PathOf("Barrage.Server", "Barrage.Server.dll"), args, timeoutSeconds: 30);
}
