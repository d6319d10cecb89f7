using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// Another process of this tool, spoken to in lines on standard input and output: the servers and
/// the client groups run apart, so each one's CPU and memory are its own.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly string role;

    private ChildProcess(Process process, string role)
    {
        this.process = process;
        this.role = role;
    }

    public static ChildProcess Start(string role, IEnumerable<string> arguments)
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
            start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start the {role} process.");
        return new ChildProcess(process, role);
    }

    public int Id => process.Id;

    public void Send(string line)
    {
        if (!TrySend(line))
            throw new InvalidOperationException($"The {role} process ended unexpectedly.");
    }

    /// <summary>
    /// The child's next answer, the next line starting with the word; a line between that is no
    /// answer (a library that writes to the console) is passed on to standard error. A child that
    /// ended is an error the run cannot hide.
    /// </summary>
    public string Read(string word)
    {
        while (true)
        {
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"The {role} process ended unexpectedly.");
            if (line.StartsWith(word, StringComparison.Ordinal))
                return line;
            Console.Error.WriteLine($"{role} process {process.Id}: {line}");
        }
    }

    public string Ask(string line, string word)
    {
        Send(line);
        return Read(word);
    }

    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>The largest resident memory the process has had (VmHWM).</summary>
    public long PeakMemory
    {
        get
        {
            process.Refresh();
            return process.PeakWorkingSet64;
        }
    }

    /// <summary>Tells the child to end, if it still listens.</summary>
    public void Quit() => TrySend("quit");

    public void Dispose()
    {
        Quit();
        if (!process.WaitForExit(10_000))
            process.Kill();
        process.Dispose();
    }

    private bool TrySend(string line)
    {
        try
        {
            process.StandardInput.WriteLine(line);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
