using System.Diagnostics;
using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// The client processes of one run: the rooms split over as many processes as it takes to keep
/// each one's threads well below a core, started together and told together when to measure.
/// </summary>
internal sealed class ClientFleet : IDisposable
{
    private readonly List<ChildProcess> processes;

    private ClientFleet(List<ChildProcess> processes, int clients)
    {
        this.processes = processes;
        Clients = clients;
    }

    public int Clients { get; }

    public int Processes => processes.Count;

    public static ClientFleet Start(ServerKind kind, IReadOnlyList<int> ports, int rooms, LoadOptions options)
    {
        int count = Math.Max(1, (int)Math.Ceiling(rooms / (double)options.RoomsPerProcess));
        var processes = new List<ChildProcess>();
        for (int i = 0; i < count; i++)
        {
            int first = rooms * i / count;
            int share = rooms * (i + 1) / count - first;
            processes.Add(ChildProcess.Start("client", new ClientGroup(kind, ports, first, share, options.Threads, options.Plan, options.ConnectsPerSecond, options.RoomStatusSeconds).Arguments()));
        }
        var fleet = new ClientFleet(processes, 2 * rooms);
        foreach (var process in processes)
        {
            process.Read("UP");
        }
        return fleet;
    }

    /// <summary>How many clients play, and how many of them a redirect moved to another server.</summary>
    public (int Playing, int Moved) Status()
    {
        foreach (var process in processes)
            process.Send("status");
        var answers = processes.Select(p => p.Read("PLAYING ").Split(' ')).ToList();
        return (answers.Sum(a => int.Parse(a[1], CultureInfo.InvariantCulture)), answers.Sum(a => int.Parse(a[2], CultureInfo.InvariantCulture)));
    }

    public int Playing() => Status().Playing;

    /// <summary>Waits until every client plays or the limit passes; answers how many play.</summary>
    public int AwaitPlaying(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        int playing;
        while ((playing = Playing()) < Clients && watch.Elapsed < limit)
            Thread.Sleep(200);
        return playing;
    }

    public void StartMeasuring()
    {
        foreach (var process in processes)
            process.Send("measure");
        foreach (var process in processes)
            process.Read("MEASURING");
    }

    public void StopMeasuring()
    {
        foreach (var process in processes)
            process.Send("stop");
        foreach (var process in processes)
            process.Read("STOPPED");
    }

    /// <summary>The window's figures of every process together; asked a while after <see cref="StopMeasuring"/>, so the last messages have come.</summary>
    public ClientReport Report()
    {
        foreach (var process in processes)
            process.Send("report");
        return ClientReport.Merge([.. processes.Select(p => ClientReport.Decode(p.Read(ClientReport.Prefix)))]);
    }

    /// <summary>The duels kept of every process together (<see cref="DuelVerdict"/>); asked after <see cref="StopMeasuring"/>.</summary>
    public DuelReport Duels()
    {
        foreach (var process in processes)
            process.Send("duels");
        return processes.Select(p => DuelReport.Decode(p.Read(DuelReport.Prefix))).Aggregate((a, b) => a + b);
    }

    public void Dispose()
    {
        // Each is told first, so they all stop at once rather than one after another.
        foreach (var process in processes)
            process.Quit();
        foreach (var process in processes)
            process.Dispose();
    }
}
