using System.Globalization;

namespace Barrage.LoadTest;

/// <summary>
/// The load tool's flags. Without --rooms it searches for the limit over a ladder of loads; with
/// --rooms it measures that one load; --quick is a short ladder that runs in under a minute.
/// --cluster N measures N cluster servers around one Redis instead of the single server and the raw relay.
/// </summary>
internal sealed record LoadOptions(IReadOnlyList<int> Steps, int Seconds, int Repeats, int Threads, int RoomsPerProcess, TrafficPlan Plan,
    int ConnectsPerSecond, int ClusterServers = 0, int LobbyMembers = 0, int StatusSeconds = 20, bool Duel = false)
{
    public const string Usage =
        "usage: Barrage.LoadTest [--quick] [--rooms N | --steps 100,500,1000] [--seconds 10] [--repeats 3] " +
        "[--threads 2] [--rooms-per-process 500] [--states 15] [--calls 1] [--connects-per-second 1000] " +
        "[--cluster N] [--lobby-members M [--status-seconds 20]] [--duel]";

    /// <summary>More room servers than this on one machine measure the machine, not the cluster.</summary>
    public const int MaxClusterServers = 12;

    public const int MaxLobbyMembers = 1000;

    public static readonly int[] FullSteps = [100, 250, 500, 1000, 2000, 3000, 5000];
    public static readonly int[] QuickSteps = [100, 500, 1000];

    /// <summary>The load whose figures the summary lines give, so runs compare across versions.</summary>
    public int ReferenceRooms => Steps.Contains(1000) ? 1000 : Steps[^1];

    /// <summary>The servers a run compares: ours and the raw relay, the cluster alone, or a duel's traffic without the referee and with it.</summary>
    public IReadOnlyList<ServerKind> Kinds =>
        ClusterServers > 0 ? [ServerKind.Cluster] : Duel ? [ServerKind.Duel, ServerKind.Refereed] : [ServerKind.Rooms, ServerKind.Raw];

    /// <summary>How often each room's status changes in the lobby; 0 (no change) when no lobby member is there to hear it.</summary>
    public int RoomStatusSeconds => LobbyMembers > 0 ? StatusSeconds : 0;

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        bool quick = false, duel = false;
        int? rooms = null;
        int[]? steps = null;
        var values = new Dictionary<string, int?>
        {
            ["--seconds"] = null, ["--repeats"] = null, ["--threads"] = 2, ["--rooms-per-process"] = 500, ["--states"] = 15, ["--calls"] = 1,
            ["--connects-per-second"] = 1000, ["--cluster"] = null, ["--lobby-members"] = null, ["--status-seconds"] = null,
        };
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag is "--quick" or "--duel")
            {
                quick |= flag == "--quick";
                duel |= flag == "--duel";
                continue;
            }
            if (i + 1 >= args.Count)
                throw new FormatException($"\"{flag}\" needs a value.");
            string value = args[++i];
            if (flag == "--rooms")
                rooms = Positive(flag, value);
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
        if (values["--status-seconds"] != null && values["--lobby-members"] == null)
            throw new FormatException("\"--status-seconds\" changes the rooms lobby members hear of: give --lobby-members too.");
        int[] ladder = rooms is { } single ? [single] : steps ?? (quick ? QuickSteps : FullSteps);
        bool ladderSearch = rooms == null && !quick;
        return new LoadOptions(ladder,
            values["--seconds"] ?? (quick ? 4 : rooms != null ? 20 : 10),
            values["--repeats"] ?? (ladderSearch ? 3 : 1),
            values["--threads"]!.Value, values["--rooms-per-process"]!.Value,
            new TrafficPlan(values["--states"]!.Value, values["--calls"]!.Value), values["--connects-per-second"]!.Value,
            values["--cluster"] ?? 0, values["--lobby-members"] ?? 0, values["--status-seconds"] ?? 20, duel);
    }

    private static int Positive(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new FormatException($"\"{flag}\" needs a positive whole number, not \"{text}\".");
}
