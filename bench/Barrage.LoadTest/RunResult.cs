using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>The figures of one measured run of one server kind at one load.</summary>
internal sealed record RunResult(ServerKind Kind, int Rooms, int Clients, int Playing, double Seconds,
    double OfferedPerSecond, double SentPerSecond, double DeliveredPerSecond, double RelayedPerSecond, double P50, double P99,
    double ServerCpuPercent, double PeakMemoryMegabytes, long InternalFaults, DeliveryTally Deliveries,
    int ToolProcesses, double ToolCpuPercent, double ToolBusiestThreadPercent, double ToolLatenessP99,
    IReadOnlyList<ServerShare> PerServer, string LoadAverage, int Moved = 0, LobbyFigures? Lobby = null)
{
    /// <summary>What the run's lines and summary call the server: a cluster says how many servers it had.</summary>
    public string Label => ServerLabel(Kind, PerServer.Count);

    public static string ServerLabel(ServerKind kind, int servers) => kind == ServerKind.Cluster ? $"Cluster of {servers}" : kind.ToString();

    /// <summary>Delivered within this share of what the load asks counts as keeping up (loopback UDP drops a little under load).</summary>
    public const double KeepUpShare = 0.97;

    /// <summary>Server CPU milliseconds spent per 1,000 messages delivered to clients.</summary>
    public double CpuPerThousand => DeliveredPerSecond > 0 ? ServerCpuPercent * 10 / (DeliveredPerSecond / 1000) : double.NaN;

    public double KilobytesPerClient => PeakMemoryMegabytes * 1024 / Clients;

    /// <summary>Every client played, the load was delivered in time, and soundly: little lost, nothing twice or to another room.</summary>
    public bool KeepsUp => Playing == Clients && DeliveredPerSecond >= KeepUpShare * OfferedPerSecond && Deliveries.Sound;

    /// <summary>The clients, not the server, fell behind: the playing ones sent short, a thread is near a core, or timers fired late.</summary>
    public bool ToolBehind => SentPerSecond < KeepUpShare * OfferedPerSecond * Playing / Clients || ToolBusiestThreadPercent > 80 || ToolLatenessP99 > 5;

    public override string ToString() => Line() + Environment.NewLine + string.Create(CultureInfo.InvariantCulture,
            $"             deliveries: {Deliveries}{(Deliveries.Sound ? "" : " (NOT SOUND)")} | server relayed {RelayedPerSecond:N0}/s")
        + string.Concat(PerServer.Count > 1 ? PerServer.Select(s => Environment.NewLine + s) : [])
        + (Kind == ServerKind.Cluster ? Environment.NewLine + string.Create(CultureInfo.InvariantCulture,
            $"             moved by a redirect on the way into their room: {Moved:N0} of {Clients:N0} clients ({(double)Moved / Math.Max(1, Rooms):P0} of the rooms)") : "")
        + (Lobby != null ? Environment.NewLine + Lobby : "");

    private string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Rooms,7:N0} rooms  {Label,-5} playing {Playing}/{Clients} | offered {OfferedPerSecond,8:N0}/s delivered {DeliveredPerSecond,8:N0}/s " +
        $"| p50 {P50,6:N2} ms p99 {P99,6:N2} ms | server CPU {ServerCpuPercent,5:N1}% = {CpuPerThousand,5:N1} ms per 1,000 delivered " +
        $"| peak {PeakMemoryMegabytes,5:N0} MB = {KilobytesPerClient,4:N0} KB a client{(InternalFaults > 0 ? $" | {InternalFaults} internal faults" : "")} " +
        $"| tool {ToolProcesses} proc {ToolCpuPercent:N0}% CPU, busiest thread {ToolBusiestThreadPercent:N0}%, timers late p99 {ToolLatenessP99:N1} ms | machine load {LoadAverage}" +
        $"{(ToolBehind ? " (TOOL BEHIND: give a smaller --rooms-per-process)" : "")}");
}

/// <summary>One server's part of a run over several servers.</summary>
internal sealed record ServerShare(int Port, double RelayedPerSecond, double CpuPercent, double PeakMemoryMegabytes)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"             server :{Port} relayed {RelayedPerSecond,8:N0}/s | server CPU {CpuPercent,5:N1}% | peak {PeakMemoryMegabytes,5:N0} MB");
}

/// <summary>
/// What each lobby member received: once, joining the lobby of a cluster whose rooms all play; then
/// a second, over the measured window, while the rooms' statuses change.
/// </summary>
internal sealed record LobbyFigures(int Members, bool AllListed, int FewestRoomsListed, double JoinSeconds, double JoinBytes,
    double StatusChangesOffered, double MessageBytesPerSecond, double RoomListBytesPerSecond, double UdpBytesPerSecond, double EntriesPerSecond)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"             lobby: {Members} members, each got {JoinBytes / 1024:N0} KiB of UDP joining ({(AllListed ? "the first window" : $"only {FewestRoomsListed:N0} rooms")} listed in {JoinSeconds:N1} s); " +
        $"then, with {StatusChangesOffered:N0} room changes/s offered, each got {RoomListBytesPerSecond / 1024:N1} KiB/s of room list, " +
        $"{MessageBytesPerSecond / 1024:N1} KiB/s of messages, {UdpBytesPerSecond / 1024:N1} KiB/s of UDP ({EntriesPerSecond:N0} room entries/s)");
}
