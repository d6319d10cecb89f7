using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>The parent's handle on a server child process: its port, its counts, its CPU time and memory.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start(ServerKind kind)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Barrage.LoadTest.dll", the child needs the assembly path before its own arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        start.ArgumentList.Add("--serve");
        start.ArgumentList.Add(kind.ToString());
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the server process.");
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process ended at once.");
        return new ServerProcess(process, int.Parse(line["PORT ".Length..]));
    }

    public (long Received, long Relayed) Counts()
    {
        process.StandardInput.WriteLine("stats");
        string[] parts = process.StandardOutput.ReadLine()!.Split(' ');
        return (long.Parse(parts[1]), long.Parse(parts[2]));
    }

    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public (long WorkingSet, long Peak) Memory
    {
        get
        {
            process.Refresh();
            return (process.WorkingSet64, process.PeakWorkingSet64);
        }
    }

    public void Dispose()
    {
        process.StandardInput.WriteLine("quit");
        if (!process.WaitForExit(5000))
            process.Kill();
        process.Dispose();
    }
}
