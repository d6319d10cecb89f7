using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// The load tool's flags. Without --rooms it searches for the limit over a ladder of loads; with
/// --rooms it measures that one load; --quick is a short ladder that runs in under a minute.
/// --cluster N measures N cluster servers around one Redis instead of the single server and the raw relay.
/// --port-base keeps the servers and Redis in a range of ports of their own. --lobby-scale ROOMS
/// measures the lobby of that many quiet rooms instead of rooms in play.
/// </summary>
internal sealed record LoadOptions(IReadOnlyList<int> Steps, int Seconds, int Repeats, int Threads, int RoomsPerProcess, TrafficPlan Plan,
    int ConnectsPerSecond, int ClusterServers = 0, int LobbyMembers = 0, int StatusSeconds = 20, int PortBase = 0,
    RelayFault RelayFault = RelayFault.None, bool Duel = false, bool RollingRestart = false, int LobbyScale = 0)
{
    public const string Usage =
        "usage: Barrage.LoadTest [--quick] [--rooms N | --steps 100,500,1000] [--seconds 10] [--repeats 3] " +
        "[--threads 2] [--rooms-per-process 500] [--states 15] [--calls 1] [--connects-per-second 1000] " +
        "[--cluster N] [--lobby-members M [--status-seconds 20]] [--port-base P] [--relay-fault drop|duplicate|cross] [--duel] [--rolling-restart] " +
        "[--lobby-scale ROOMS [--cluster N] [--lobby-members 200]] [--help]";

    public const string Help = Usage + """


        Rooms of two clients on loopback, against our room server and a raw LiteNetLib relay (or a
        cluster of room servers around a Redis of the tool's own), load by load.

          --quick                  a short ladder: 100, 500 and 1,000 rooms, 4 s each, one run
          --rooms N                measure this one load (20 s)
          --steps A,B,...          a ladder of your own (10 s at each load, three runs)
          --seconds S              seconds measured at each load
          --repeats R              runs of each server at each load
          --threads T              client threads in each client process (2)
          --rooms-per-process N    rooms one client process serves (500)
          --states N, --calls N    states and calls a client sends a second (15 and 1)
          --connects-per-second N  the rate clients come in at (1,000)
          --cluster N              N cluster servers around one Redis (at most 12)
          --lobby-members M        M games that sit in the lobby and count what they receive (at most 1,000)
          --status-seconds S       how often each room's lobby-listed status changes (20; needs --lobby-members)
          --port-base P            Redis on TCP port P, the servers on UDP ports P+1 to P+12, so a run
                                   keeps to a range beside other work (clients still take ephemeral ports)
          --relay-fault F          the raw relay drops, duplicates or sends to another room every 33rd
                                   state: a check that the tool catches a faulty server
          --duel                   duel traffic (tank states in the game's layout, a shot every 3 s) against
                                   one server without and with its referee
          --rolling-restart        with --cluster N and --rooms R: R duels in play, then every server in
                                   turn drained and restarted on its port; how many duels were kept
          --lobby-scale ROOMS      the lobby of ROOMS quiet rooms (no player, made inside the servers, spread
                                   evenly, each status changing every --status-seconds) over one server or
                                   --cluster N: --lobby-members (200) join, sit, scroll, search and press
                                   Quick match; prints the bytes to join, each member's change stream, quick
                                   match p50/p99 and what Redis did ("Lobby:" and "Redis:" lines)
          --help                   this text

        A load is kept up with when every client plays, the median run delivered 97 % of the load,
        at most 0.1 % of the window's deliveries were lost and none was duplicated or misrouted.

        A lobby at scale keeps up when every member got its first window in at most 16 KiB, no member's
        change stream passed 4 KiB/s, every quick match seated within 10 s and p99 under 250 ms, Redis
        used under one core and no server counted an internal fault.
        """;

    /// <summary>The ports a run may use from --port-base on: Redis, then one a server.</summary>
    public const int PortsUsed = 1 + MaxClusterServers;

    /// <summary>More room servers than this on one machine measure the machine, not the cluster.</summary>
    public const int MaxClusterServers = 12;

    public const int MaxLobbyMembers = 1000;

    /// <summary>Quiet rooms a lobby-scale run makes at most: twice the goal of 100,000.</summary>
    public const int MaxLobbyScaleRooms = 200_000;

    public const int DefaultLobbyScaleMembers = 200;

    public static readonly int[] FullSteps = [100, 250, 500, 1000, 2000, 3000, 5000];
    public static readonly int[] QuickSteps = [100, 500, 1000];

    /// <summary>The load whose figures the summary lines give, so runs compare across versions.</summary>
    public int ReferenceRooms => Steps.Contains(1000) ? 1000 : Steps[^1];

    /// <summary>The servers a run compares: ours and the raw relay, the cluster alone, or a duel's traffic without the referee and with it.</summary>
    public IReadOnlyList<ServerKind> Kinds =>
        ClusterServers > 0 ? [ServerKind.Cluster] : Duel ? [ServerKind.Duel, ServerKind.Refereed] : [ServerKind.Rooms, ServerKind.Raw];

    /// <summary>How often each room's status changes in the lobby; 0 (no change) when no lobby member is there to hear it.</summary>
    public int RoomStatusSeconds => LobbyMembers > 0 || LobbyScale > 0 ? StatusSeconds : 0;

    /// <summary>The port of the given server of a run (0 = the first), or 0 (any free port) without --port-base.</summary>
    public int ServerPort(int server) => PortBase == 0 ? 0 : PortBase + 1 + server;

    /// <summary>A cluster's Redis takes the base port itself, or any free one (0) without --port-base.</summary>
    public int RedisPort => PortBase;

    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        bool quick = false, duel = false, rolling = false;
        var fault = RelayFault.None;
        int? rooms = null;
        int[]? steps = null;
        var values = new Dictionary<string, int?>
        {
            ["--seconds"] = null, ["--repeats"] = null, ["--threads"] = 2, ["--rooms-per-process"] = 500, ["--states"] = 15, ["--calls"] = 1,
            ["--connects-per-second"] = 1000, ["--cluster"] = null, ["--lobby-members"] = null, ["--status-seconds"] = null,
            ["--port-base"] = null, ["--lobby-scale"] = null,
        };
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag is "--quick" or "--duel" or "--rolling-restart")
            {
                rolling |= flag == "--rolling-restart";
                quick |= flag == "--quick";
                duel |= flag == "--duel";
                continue;
            }
            if (i + 1 >= args.Count)
                throw new FormatException($"\"{flag}\" needs a value.");
            string value = args[++i];
            if (flag == "--rooms")
                rooms = Positive(flag, value);
            else if (flag == "--relay-fault")
                fault = Fault(value);
            else if (flag == "--steps")
                steps = [.. value.Split(',').Select(v => Positive(flag, v)).Order()];
            else if (values.ContainsKey(flag))
                values[flag] = Positive(flag, value);
            else
                throw new FormatException($"unknown flag \"{flag}\".");
        }
        if (rooms != null && steps != null)
            throw new FormatException("give either --rooms or --steps, not both.");
        if (values["--cluster"] > MaxClusterServers)
            throw new FormatException($"\"--cluster\" runs at most {MaxClusterServers} servers on this machine.");
        if (values["--lobby-members"] > MaxLobbyMembers)
            throw new FormatException($"\"--lobby-members\" takes at most {MaxLobbyMembers}.");
        if (duel && values["--cluster"] != null)
            throw new FormatException("\"--duel\" measures one server with and without its referee: leave out --cluster.");
        if (values["--lobby-scale"] is { } scale)
            CheckLobbyScale(scale, rooms != null || steps != null || quick, duel || rolling || fault != RelayFault.None);
        if (values["--status-seconds"] != null && values["--lobby-members"] == null && values["--lobby-scale"] == null)
            throw new FormatException("\"--status-seconds\" changes the rooms lobby members hear of: give --lobby-members too.");
        if (values["--port-base"] is { } portBase && (portBase < 1024 || portBase + PortsUsed - 1 > 65535))
            throw new FormatException($"\"--port-base\" needs a port from 1024 to {65536 - PortsUsed}: the run uses {PortsUsed} ports from it.");
        if (fault != RelayFault.None && values["--cluster"] != null)
            throw new FormatException("\"--relay-fault\" makes the raw relay faulty, and a --cluster run has none.");
        if (rolling && (values["--cluster"] is not > 1 || rooms == null))
            throw new FormatException("\"--rolling-restart\" needs --cluster with two servers or more, and --rooms.");
        int? lobbyScale = values["--lobby-scale"];
        int[] ladder = (rooms ?? lobbyScale) is { } single ? [single] : steps ?? (quick ? QuickSteps : FullSteps);
        bool ladderSearch = rooms == null && lobbyScale == null && !quick;
        return new LoadOptions(ladder,
            values["--seconds"] ?? (quick ? 4 : rooms != null || lobbyScale != null ? 20 : 10),
            values["--repeats"] ?? (ladderSearch ? 3 : 1),
            values["--threads"]!.Value, values["--rooms-per-process"]!.Value,
            new TrafficPlan(values["--states"]!.Value, values["--calls"]!.Value), values["--connects-per-second"]!.Value,
            values["--cluster"] ?? 0, values["--lobby-members"] ?? (lobbyScale != null ? DefaultLobbyScaleMembers : 0), values["--status-seconds"] ?? 20,
            values["--port-base"] ?? 0, fault, duel, rolling, lobbyScale ?? 0);
    }

    /// <summary>A lobby-scale run makes its own rooms and plays no duel: a load of rooms in play or another mode beside it is refused.</summary>
    private static void CheckLobbyScale(int rooms, bool roomsInPlay, bool otherMode)
    {
        if (rooms > MaxLobbyScaleRooms)
            throw new FormatException($"\"--lobby-scale\" makes at most {MaxLobbyScaleRooms:N0} rooms, not {rooms:N0}.");
        if (roomsInPlay)
            throw new FormatException("\"--lobby-scale\" makes quiet rooms of its own: leave out --rooms, --steps and --quick.");
        if (otherMode)
            throw new FormatException("\"--lobby-scale\" measures the lobby alone: leave out --duel, --rolling-restart and --relay-fault.");
    }

    private static RelayFault Fault(string text) => text switch
    {
        "drop" => RelayFault.Drop,
        "duplicate" => RelayFault.Duplicate,
        "cross" => RelayFault.Cross,
        _ => throw new FormatException($"\"--relay-fault\" is drop, duplicate or cross, not \"{text}\"."),
    };

    private static int Positive(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new FormatException($"\"{flag}\" needs a positive whole number, not \"{text}\".");
}
