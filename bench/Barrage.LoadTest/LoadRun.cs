/*
 * Turns one load on one kind of server into a RunResult. Measure brings up servers, optional lobby
 * members and clients in that order, waits until the games play, and only then lets the lobby join
 * through JoinLobby. Server and lobby counters are read before and after the window and
 * subtracted, so start-up and joining stay out of the figures. Client figures come from one report
 * taken after the drain, and Total folds the servers' differences into one sample.
 */
using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// One measured run: start the servers and the client processes, bring every game into play,
/// measure, let the window's last messages arrive, count, tear down.
/// </summary>
internal static class LoadRun
{
    /// <summary>How long after the window the receivers still count its messages: one that takes longer counts as lost.</summary>
    public static readonly TimeSpan Drain = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The fixed part of the wait for play; Measure adds 2 s for each second the connects take, so
    /// 5,000 rooms at 1,000 connects a second may take 90 + 10 = 100 s.
    /// </summary>
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LobbyJoinLimit = TimeSpan.FromSeconds(60);

    public static RunResult Measure(ServerKind kind, int rooms, LoadOptions options)
    {
        // The using declarations dispose in reverse order, so the clients go first, then the
        // lobby, and the servers they talk to last.
        using var servers = ServerFleet.Start(kind, options);
        using var lobby = kind != ServerKind.Raw && options.LobbyMembers > 0 ? LobbyMembers.Start(servers.Ports, options.LobbyMembers) : null;
        using var clients = ClientFleet.Start(kind, servers.Ports, rooms, options);
        clients.AwaitPlaying(SettleLimit + TimeSpan.FromSeconds(2.0 * rooms / options.ConnectsPerSecond));
        var joining = lobby == null ? default : JoinLobby(lobby, rooms);
        Thread.Sleep(WarmUp);

        var lobbyBefore = lobby?.Received() ?? default;
        // Sampled just before the clients start measuring and again right after they stop, ahead
        // of the drain, so the idle second adds no server CPU to the window.
        var before = servers.Sample();
        var watch = Stopwatch.StartNew();
        clients.StartMeasuring();
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        clients.StopMeasuring();
        double seconds = watch.Elapsed.TotalSeconds;
        var after = servers.Sample();
        // The report must wait for this: recorders go on counting deliveries of messages stamped
        // in the window after it closes, and an earlier report would show those as lost.
        Thread.Sleep(Drain);
        var report = clients.Report();
        var lobbyWindow = (lobby?.Received() ?? default) - lobbyBefore;
        var (playing, moved) = clients.Status();
        // Pairs samples by position, the same server order that the ports and peaks are indexed by
        // below.
        ServerSample[] window = [.. after.Zip(before, (a, b) => a - b)];
        var server = Total(window);
        long[] peaks = servers.PeakMemory();

        // CPU shares are percent of one core: 15 s of CPU in a 10 s window gives 150.
        return new RunResult(kind, rooms, clients.Clients, playing, seconds,
            OfferedPerSecond: (double)rooms * options.Plan.DeliveriesPerRoomSecond,
            SentPerSecond: TrafficPlan.Deliveries(report.States, report.Calls) / seconds,
            DeliveredPerSecond: report.Latencies.Count / seconds,
            RelayedPerSecond: server.Relayed / seconds,
            P50: report.Latencies.Percentile(0.50), P99: report.Latencies.Percentile(0.99),
            ServerCpuPercent: server.Cpu.TotalSeconds / seconds * 100,
            PeakMemoryMegabytes: peaks.Sum() / 1048576.0,
            InternalFaults: server.InternalFaults,
            Deliveries: report.Tally,
            ToolProcesses: clients.Processes,
            ToolCpuPercent: report.ProcessCpu.TotalSeconds / seconds * 100,
            ToolBusiestThreadPercent: report.BusiestThreadCpu.TotalSeconds / seconds * 100,
            ToolLatenessP99: report.Lateness.Percentile(0.99),
            PerServer: [.. servers.Ports.Select((port, i) =>
                new ServerShare(port, window[i].Relayed / seconds, window[i].Cpu.TotalSeconds / seconds * 100, peaks[i] / 1048576.0))],
            LoadAverage: MachineLoad(),
            Moved: moved,
            Lobby: lobby == null ? null : new LobbyFigures(lobby.Count, joining.AllListed, lobby.FewestRoomsListed, joining.Seconds,
                (double)joining.Bytes.Udp / lobby.Count,
                StatusChangesOffered: options.RoomStatusSeconds > 0 ? (double)rooms / options.RoomStatusSeconds : 0,
                MessageBytesPerSecond: lobbyWindow.Messages / seconds / lobby.Count,
                RoomListBytesPerSecond: lobbyWindow.RoomList / seconds / lobby.Count,
                UdpBytesPerSecond: lobbyWindow.Udp / seconds / lobby.Count,
                EntriesPerSecond: lobbyWindow.Entries / seconds / lobby.Count));
    }

    /// <summary>The members join the lobby once every room plays; what that costs each of them, until each lists the rooms of its first window.</summary>
    private static (LobbyBytes Bytes, double Seconds, bool AllListed) JoinLobby(LobbyMembers lobby, int rooms)
    {
        var before = lobby.Received();
        var watch = Stopwatch.StartNew();
        lobby.JoinLobby();
        // A run with fewer rooms than the first window holds can list only those, so the smaller
        // number is awaited.
        bool listed = lobby.AwaitListed(Math.Min(rooms, Barrage.Net.Protocol.ProtocolLimits.DefaultWindowRooms), LobbyJoinLimit);
        return (lobby.Received() - before, watch.Elapsed.TotalSeconds, listed);
    }

    /// <summary>The one-minute load average: on a shared machine it says how much else ran beside the measurement.</summary>
    public static string MachineLoad() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>
    /// CPU time is added as ticks because Sum has no overload for TimeSpan.
    /// </summary>
    private static ServerSample Total(ServerSample[] samples) =>
        new(samples.Sum(s => s.Relayed), samples.Sum(s => s.InternalFaults), TimeSpan.FromTicks(samples.Sum(s => s.Cpu.Ticks)));
}
