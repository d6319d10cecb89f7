using System.Diagnostics;
using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// The lobby at scale: ROOMS quiet rooms made inside the servers (<see cref="Barrage.Net.Server.QuietRooms"/>,
/// an even share each, named "s3-room-004217" by server), their statuses changing at the tool's
/// usual rate; lobby members join, then over the measured window sit, scroll, search and quick-match
/// (<see cref="LobbyActivity"/>), while Redis is sampled before and after. A member that never held
/// its first window and a quick match not seated in time count as failed, in the figures.
/// </summary>
internal static class LobbyScale
{
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    /// <summary>The members look at the server often, so a quick match is timed to a few milliseconds.</summary>
    private static readonly TimeSpan ServiceInterval = TimeSpan.FromMilliseconds(2);

    public static string Prefix(int server) => string.Create(CultureInfo.InvariantCulture, $"s{server}-room-");

    public static LobbyScaleFigures Run(LoadOptions options, TextWriter progress)
    {
        int rooms = options.LobbyScale;
        using var servers = ServerFleet.Start(ServerKind.Cluster, options);
        int[] shares = [.. Enumerable.Range(0, servers.Servers.Count).Select(i => rooms / servers.Servers.Count + (i < rooms % servers.Servers.Count ? 1 : 0))];
        using var redis = new RedisFigures(servers.Redis!);
        using var lobby = Seed(servers, shares, options, progress);
        // The servers write their new rooms to Redis after making them: members join once the
        // cluster lists them all, so the join measures a lobby, not the tail of the seeding.
        LobbyMembers.Await(() => redis.ListedRooms() >= rooms, TimeSpan.FromSeconds(60 + rooms / 1000.0));
        var (joins, joined, fewestListed) = JoinLobby(lobby, rooms);
        Thread.Sleep(WarmUp);

        var window = TimeSpan.FromSeconds(options.Seconds);
        var activity = new LobbyActivity(lobby.Count, window, Fragment(shares.Length, shares.Max()));
        var redisBefore = redis.Sample();
        long changesBefore = Changes(servers);
        var serversBefore = servers.Sample();
        var before = lobby.Members.Select(Stream).ToArray();
        var watch = Stopwatch.StartNew();
        lobby.TakeRoundTimes();
        lobby.Activity = activity.Step;
        Thread.Sleep(window);
        double seconds = watch.Elapsed.TotalSeconds;
        var redisWindow = redis.Sample() - redisBefore;
        long changes = Changes(servers) - changesBefore;
        double[] serverCores = [.. servers.Sample().Zip(serversBefore, (a, b) => (a.Cpu - b.Cpu).TotalSeconds / seconds)];
        var after = lobby.Members.Select(Stream).ToArray();
        // The last round of quick matches may still be on its way: it has its time limit to end in.
        LobbyMembers.Await(() => activity.QuickMatchesDone, LobbyActivity.QuickMatchLimit + TimeSpan.FromSeconds(2));
        lobby.Activity = null;
        var toolRounds = lobby.TakeRoundTimes();

        var stream = Enumerable.Range(0, lobby.Count).Where(i => activity.RoleOf(i) != MemberRole.QuickMatch)
            .Select(i => new MemberStream(activity.RoleOf(i), (after[i].Udp - before[i].Udp) / seconds / 1024,
                (after[i].List - before[i].List) / seconds / 1024, (after[i].Window - before[i].Window) / seconds / 1024)).ToArray();
        var (seated, failures) = activity.QuickMatches();
        return new LobbyScaleFigures(rooms, servers.Servers.Count, lobby.Count, joined, joins, fewestListed, stream,
            [.. seated.Select(s => s.Milliseconds)], [.. seated.Where(s => s.Moved).Select(s => s.Milliseconds)], failures,
            activity.Count(MemberRole.QuickMatch), changes, seconds, redisWindow, [.. servers.Sample().Select(s => s.InternalFaults)],
            serverCores, servers.PeakMemory().Sum() / 1048576.0, toolRounds, LoadRun.MachineLoad());
    }

    /// <summary>Each server makes its share of the rooms; the members connect meanwhile, and are handed back once every room is made.</summary>
    private static LobbyMembers Seed(ServerFleet servers, int[] shares, LoadOptions options, TextWriter progress)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < shares.Length; i++)
            servers.Servers[i].Seed(shares[i], Prefix(i), options.StatusSeconds);
        var lobby = LobbyMembers.Start(servers.Ports, options.LobbyMembers, ServiceInterval);
        var limit = TimeSpan.FromSeconds(60 + options.LobbyScale / 1000.0);
        if (!LobbyMembers.Await(() => servers.Servers.Select((s, i) => s.Quiet().Made >= shares[i]).All(made => made), limit))
        {
            lobby.Dispose();
            throw new InvalidOperationException($"the servers did not make their {options.LobbyScale:N0} quiet rooms within {limit.TotalSeconds:0} s.");
        }
        progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{options.LobbyScale:N0} quiet rooms made over {shares.Length} server(s) in {watch.Elapsed.TotalSeconds:0.0} s"));
        return lobby;
    }

    /// <summary>
    /// Every member joins the lobby: what that cost each (so far, for one that never held its first
    /// window), how many held it, and the fewest rooms a window's totals counted once the cluster
    /// had told each server of the others' rooms.
    /// </summary>
    private static (long[] Joins, int Joined, int FewestListed) JoinLobby(LobbyMembers lobby, int rooms)
    {
        LobbyMembers.Await(() => lobby.Members.All(m => m.Client.IsConnectedAndReady), ConnectLimit);
        // Players arrive over a second or so, not all in one round of the tool's one thread: a
        // thousand joins in 5 ms would be acknowledged late and sent again, which is the tool, not the lobby.
        lobby.JoinLobby(spread: TimeSpan.FromMilliseconds(lobby.Count));
        LobbyMembers.Await(() => lobby.Members.All(m => m.JoinBytes >= 0), JoinLimit);
        long[] joins = [.. lobby.Members.Select(m => m.JoinCost)];
        int joined = lobby.Members.Count(m => m.JoinBytes >= 0);
        var done = lobby.Members.Where(m => m.JoinBytes >= 0).ToList();
        var times = done.Select(m => m.JoinTime.TotalMilliseconds).DefaultIfEmpty().ToList();
        var messages = done.Select(m => m.JoinMessageBytes / 1024.0).DefaultIfEmpty().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lobby joined: {joined} of {lobby.Count} held their first window, {times.Average():N0} ms mean, {times.Max():N0} ms the longest; the messages themselves {messages.Average():N1} KiB mean, {messages.Max():N1} KiB max"));
        LobbyMembers.Await(() => lobby.Members.All(m => m.Client.LobbyWindow.Rooms >= rooms), JoinLimit);
        return (joins, joined, lobby.Members.Min(m => m.Client.LobbyWindow.Rooms));
    }

    private static (long Udp, long List, long Window) Stream(LobbyMember member) =>
        (member.UdpBytes, Interlocked.Read(ref member.RoomListBytes), Interlocked.Read(ref member.WindowBytes));

    private static long Changes(ServerFleet servers) => servers.Servers.Sum(s => s.Quiet().Changes);

    /// <summary>
    /// The start of a hundred seeded names, as a player would type it: a search finds the names
    /// with a word that begins with the text ("s3-room-0042" finds "s3-room-004200" to "s3-room-004299").
    /// </summary>
    private static Func<Random, string> Fragment(int servers, int roomsPerServer) =>
        random => Prefix(random.Next(servers)) + string.Create(CultureInfo.InvariantCulture, $"{random.Next(Math.Max(1, (roomsPerServer + 99) / 100)):D4}");
}

/// <summary>A member's change stream in KiB/s: all its UDP, and of it the room-list and window messages.</summary>
internal readonly record struct MemberStream(MemberRole Role, double KiBPerSecond, double RoomList = 0, double Window = 0);

/// <summary>What a lobby-scale run measured, and the lines it prints.</summary>
internal sealed record LobbyScaleFigures(int Rooms, int Servers, int Members, int Joined, long[] JoinBytes, int FewestListed,
    MemberStream[] Stream, double[] QuickMatchMilliseconds, double[] MovedMilliseconds, string[] QuickMatchFailures,
    int QuickMatchers, long Changes, double Seconds, RedisSample Redis, long[] InternalFaults, double[] ServerCores, double PeakMegabytes,
    (double Mean, double Longest) ToolRoundMilliseconds, string LoadAverage)
{
    public const double JoinGoalKiB = 16;
    public const double StreamGoalKiBPerSecond = 4;
    public const double QuickMatchGoalMilliseconds = 250;

    public double JoinMeanKiB => JoinBytes.Length == 0 ? 0 : JoinBytes.Average() / 1024;

    public double JoinMaxKiB => JoinBytes.Length == 0 ? 0 : JoinBytes.Max() / 1024.0;

    /// <summary>
    /// The change stream is what a member hears while it sits and the rooms of its window change:
    /// a member that scrolls or searches also gets the windows it asks for, which its requests pay for.
    /// </summary>
    private MemberStream[] Sitting => [.. Stream.Where(s => s.Role == MemberRole.Sit)];

    public double StreamMean => Sitting.Length == 0 ? 0 : Sitting.Average(s => s.KiBPerSecond);

    private double Mean(Func<MemberStream, double> figure) => Stream.Length == 0 ? 0 : Stream.Average(figure);

    public double StreamMax => Sitting.Length == 0 ? 0 : Sitting.Max(s => s.KiBPerSecond);

    /// <summary>A quick match that failed counts at the time limit, so failures raise the percentiles instead of leaving them.</summary>
    public double QuickMatchPercentile(double fraction) =>
        Percentile([.. QuickMatchMilliseconds, .. QuickMatchFailures.Select(_ => LobbyActivity.QuickMatchLimit.TotalMilliseconds)], fraction);

    private static double Percentile(double[] values, double fraction)
    {
        if (values.Length == 0)
            return double.NaN;
        double[] sorted = [.. values.Order()];
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * fraction) - 1, 0, sorted.Length - 1)];
    }

    public double RedisCores => Redis.Cpu.TotalSeconds / Seconds;

    public bool JoinHeld => Joined == Members && JoinMaxKiB <= JoinGoalKiB;

    public bool StreamHeld => StreamMax <= StreamGoalKiBPerSecond;

    public bool QuickMatchHeld => QuickMatchFailures.Length == 0 && QuickMatchMilliseconds.Length == QuickMatchers
        && !(QuickMatchPercentile(0.99) >= QuickMatchGoalMilliseconds);

    public bool RedisHeld => RedisCores < 1;

    public bool KeepsUp => JoinHeld && StreamHeld && QuickMatchHeld && RedisHeld && InternalFaults.Sum() == 0;

    /// <summary>"40 sitting 0.31 (max 0.40), 40 scrolling 2.90 (max 3.10), ... KiB/s": scrolling and searching pay for the windows they ask for.</summary>
    private string Roles() => string.Join(", ", Stream.GroupBy(s => s.Role).OrderBy(g => g.Key).Select(g => string.Create(CultureInfo.InvariantCulture,
        $"{g.Count()} {g.Key switch { MemberRole.Sit => "sitting", MemberRole.Scroll => "scrolling", _ => "searching" }} {g.Average(s => s.KiBPerSecond):N2} (max {g.Max(s => s.KiBPerSecond):N2})"))) + " KiB/s";

    private string Moved() => MovedMilliseconds.Length == 0
        ? "none moved to another server for it"
        : string.Create(CultureInfo.InvariantCulture,
            $"{MovedMilliseconds.Length} moved to another server for it, p50 {Percentile(MovedMilliseconds, 0.5):N0} ms, p99 {Percentile(MovedMilliseconds, 0.99):N0} ms");

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        string quick = QuickMatchers == 0
            ? "quick match p50 - ms, p99 - ms (no member pressed it)"
            : string.Create(c, $"quick match p50 {QuickMatchPercentile(0.5):N0} ms, p99 {QuickMatchPercentile(0.99):N0} ms ({QuickMatchMilliseconds.Length} of {QuickMatchers} seated within {LobbyActivity.QuickMatchLimit.TotalSeconds:0} s; {Moved()})");
        yield return string.Create(c,
            $"Lobby: {Rooms:N0} rooms over {Servers} server(s), {Members} members | join {JoinMeanKiB:N1} KiB mean, {JoinMaxKiB:N1} KiB max " +
            $"({Joined} of {Members} held their first window; the fewest rooms a window's totals counted {FewestListed:N0}) " +
            $"| change stream {StreamMean:N2} KiB/s mean, {StreamMax:N2} KiB/s max (of the {Sitting.Length} sitting members; by what they did, with the windows they asked for: {Roles()}; of all, room-list messages {Mean(s => s.RoomList):N2} " +
            $"and window messages {Mean(s => s.Window):N2} KiB/s) " +
            $"| {quick} | {Changes / Seconds:N0} room changes/s over {Seconds:N1} s")
            + (QuickMatchFailures.Length == 0 ? "" : " | quick match failures: " + string.Join("; ", QuickMatchFailures.GroupBy(f => f).Select(g => $"{g.Count()}x {g.Key}")));
        double perChange = Math.Max(1, Changes);
        yield return string.Create(c,
            $"Redis: {RedisCores * 100:N1} % of one core | {Redis.Commands / Seconds:N0} commands/s | {Redis.BytesIn / Seconds / 1024:N1} KiB/s in, {Redis.BytesOut / Seconds / 1024:N1} KiB/s out " +
            $"| per room change {Redis.Commands / perChange:N2} commands and {(Redis.BytesIn + Redis.BytesOut) / perChange:N0} bytes in+out " +
            $"(everything Redis did in the window divided by its {Changes:N0} room changes, heartbeats, quick matches and window reads included)");
        string Held(bool held) => held ? "held" : "MISSED";
        yield return string.Create(c,
            $"Servers: {InternalFaults.Sum()} internal faults ({string.Join(", ", InternalFaults)}) | CPU {ServerCores.DefaultIfEmpty().Average() * 100:N0} % of a core each, " +
            $"the busiest {ServerCores.DefaultIfEmpty().Max() * 100:N0} % | peak memory {PeakMegabytes:N0} MB in all " +
            $"| the tool served every member in {ToolRoundMilliseconds.Mean:N1} ms a round (longest {ToolRoundMilliseconds.Longest:N0} ms) | load average {LoadAverage} " +
            $"| goals: join {JoinMaxKiB:N1} KiB <= {JoinGoalKiB} KiB {Held(JoinHeld)}, change stream {StreamMax:N2} KiB/s <= {StreamGoalKiBPerSecond} KiB/s {Held(StreamHeld)}, " +
            $"quick match p99 {QuickMatchPercentile(0.99):N0} ms < {QuickMatchGoalMilliseconds} ms {Held(QuickMatchHeld)}, Redis {RedisCores:N2} core < 1 {Held(RedisHeld)}: ") +
            (KeepsUp ? "keeps up" : "does NOT keep up");
    }
}
