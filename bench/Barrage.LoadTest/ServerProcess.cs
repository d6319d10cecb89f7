using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>The parent's handle on one server child process: its port, its counts, its CPU time and memory.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly ChildProcess process;

    private ServerProcess(ChildProcess process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Starts a server; a cluster server joins the cluster of the given Redis before this returns.</summary>
    public static ServerProcess Start(ServerChildOptions options)
    {
        var process = ChildProcess.Start("server", options.Arguments());
        try
        {
            string line = process.Read("PORT ");
            return new ServerProcess(process, int.Parse(line["PORT ".Length..], CultureInfo.InvariantCulture));
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>Messages the server has relayed and its internal faults so far, with its CPU time.</summary>
    public ServerSample Sample()
    {
        string[] parts = process.Ask("stats", "STATS ").Split(' ');
        return new ServerSample(long.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture),
            process.CpuTime);
    }

    /// <summary>Drains the server (rooms handed to the others of its cluster) and answers how long that took.</summary>
    public TimeSpan Drain() =>
        TimeSpan.FromMilliseconds(double.Parse(process.Ask("drain", "DRAINED ")["DRAINED ".Length..], CultureInfo.InvariantCulture));

    /// <summary>Asks the server to make this many quiet rooms, named from the prefix, each changing its status every so many seconds.</summary>
    public void Seed(int count, string prefix, int statusSeconds) =>
        process.Ask(string.Create(CultureInfo.InvariantCulture, $"seed {count} {prefix} {statusSeconds}"), "SEEDING");

    /// <summary>The quiet rooms made so far and the status changes they have had.</summary>
    public (int Made, long Changes) Quiet()
    {
        string[] parts = process.Ask("quiet", "QUIET ").Split(' ');
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    public long PeakMemory => process.PeakMemory;

    public void Dispose() => process.Dispose();
}

internal readonly record struct ServerSample(long Relayed, long InternalFaults, TimeSpan Cpu)
{
    public static ServerSample operator -(ServerSample after, ServerSample before) =>
        new(after.Relayed - before.Relayed, after.InternalFaults - before.InternalFaults, after.Cpu - before.Cpu);
}
