using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Barrage.Cluster;
using Barrage.Net;
using Barrage.Net.Protocol;
using Barrage.Net.Server;

namespace Barrage.Server;

/// <summary>
/// The dedicated server's flags: --port, --max-peers, --max-per-address, --disconnect-timeout,
/// --rejoin-grace, --network-threads, --name, and for a cluster --redis, --public-address and --load-threshold; --help.
/// </summary>
internal sealed record ServerCommandLine(int Port, ServerSettings Settings, bool ShowHelp = false, RedisClusterOptions? Cluster = null,
    string? IdentityKeyPath = null)
{
    /// <summary>Where the server keeps its identity key unless --identity-key names a file: its data folder.</summary>
    public static string DefaultIdentityKeyPath
    {
        get
        {
            string root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "barrage-server", "identity-key.pem");
        }
    }

    public const string Usage =
        "usage: Barrage.Server [--port PORT] [--max-peers N] [--max-per-address N] [--disconnect-timeout SECONDS] [--rejoin-grace SECONDS] [--network-threads N] [--name NAME] [--identity-key FILE] "
        + "[--redis HOST:PORT --public-address HOST:PORT [--load-threshold PLAYERS]] [--help]";

    /// <summary>What --help prints: the usage line and every flag.</summary>
    public static readonly string Help = Usage + "\n" + string.Join("\n", new (string Flag, string Meaning)[]
    {
        ("--port PORT", "UDP port to listen on, on every interface (default 27960)"),
        ("--max-peers N", "connections accepted at once (default 4000)"),
        ("--max-per-address N", "sessions accepted from one IP address (default 64)"),
        ("--disconnect-timeout SECONDS", "silence after which a peer has vanished (default 8)"),
        ("--rejoin-grace SECONDS", "how long a player whose connection was lost keeps its seat; 0 makes it a leave (default 30)"),
        ("--network-threads N", $"most threads (and sockets on the port) for the network, 1 to {ServerSettings.MaxNetworkThreads}; only as many run as the load needs (default {ServerSettings.DefaultNetworkThreads} here: half the cores, at most 8)"),
        ("--name NAME", "the name local-network discovery shows (default: the machine name)"),
        ("--identity-key FILE", "the server's identity key (PEM), made there at first start; the servers of a cluster share one (default: identity-key.pem in the data folder)"),
        ("--redis HOST:PORT", $"join the cluster of room servers that share this Redis (its password in {RedisClusterOptions.PasswordVariable})"),
        ("--public-address HOST:PORT", "where players on other servers of the cluster reach this one (needed with --redis)"),
        ("--load-threshold PLAYERS", $"players online above which new rooms go to the least-loaded server (default {RedisClusterOptions.DefaultLoadThreshold})"),
        ("--help, -h", "print this and exit"),
    }.Select(f => "  " + f.Flag.PadRight(30) + f.Meaning));

    public const int MaxPeersLimit = 100_000;
    public const int MaxDisconnectTimeoutSeconds = 600;
    public const int MaxRejoinGraceSeconds = 600;

    /// <summary>
    /// Reads the flags; a bad or unknown one gives false and the reason. <c>--help</c> (or <c>-h</c>)
    /// anywhere only asks for the usage, whatever else the line holds.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ServerCommandLine? commandLine, out string error)
    {
        commandLine = null;
        error = "";
        int port = NetworkDefaults.Port;
        var settings = new ServerSettings();
        ServerAddress? redis = null, publicAddress = null;
        string? identityKey = null;
        int? loadThreshold = null;
        if (args.Any(a => a is "--help" or "-h"))
        {
            commandLine = new ServerCommandLine(port, settings, ShowHelp: true);
            return true;
        }
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag is not ("--port" or "--max-peers" or "--max-per-address" or "--disconnect-timeout" or "--rejoin-grace" or "--name" or "--identity-key"
                or "--network-threads" or "--redis" or "--public-address" or "--load-threshold"))
                return Fail($"unknown flag \"{flag}\".", out error);
            if (i + 1 >= args.Count)
                return Fail($"{flag} needs a value.", out error);
            string value = args[++i];
            switch (flag)
            {
                case "--port":
                    if (!ServerAddress.TryParsePort(value, out port, out string reason))
                        return Fail($"--port: {reason}.", out error);
                    break;
                case "--max-peers":
                    if (!TryNumber(flag, value, 1, MaxPeersLimit, out int peers, out error))
                        return false;
                    settings = settings with { MaxPeers = peers };
                    break;
                case "--max-per-address":
                    if (!TryNumber(flag, value, 1, MaxPeersLimit, out int perAddress, out error))
                        return false;
                    settings = settings with { MaxPeersPerAddress = perAddress };
                    break;
                case "--disconnect-timeout":
                    if (!TryNumber(flag, value, 1, MaxDisconnectTimeoutSeconds, out int seconds, out error))
                        return false;
                    settings = settings with { DisconnectTimeout = TimeSpan.FromSeconds(seconds) };
                    break;
                case "--rejoin-grace":
                    // 0 turns it off: a lost connection is a leave at once.
                    if (!TryNumber(flag, value, 0, MaxRejoinGraceSeconds, out int grace, out error))
                        return false;
                    settings = settings with { RejoinGrace = TimeSpan.FromSeconds(grace) };
                    break;
                case "--network-threads":
                    if (!TryNumber(flag, value, 1, ServerSettings.MaxNetworkThreads, out int threads, out error))
                        return false;
                    settings = settings with { NetworkThreads = threads };
                    break;
                case "--name":
                    if (NameProblem(value) is { } problem)
                        return Fail($"--name: {problem}.", out error);
                    settings = settings with { ServerName = value.Trim() };
                    break;
                case "--identity-key":
                    if (value.Trim().Length == 0)
                        return Fail("--identity-key needs a file name.", out error);
                    identityKey = value.Trim();
                    break;
                case "--redis":
                    if (!TryAddress(flag, value, out redis, out error))
                        return false;
                    break;
                case "--public-address":
                    if (!TryAddress(flag, value, out publicAddress, out error))
                        return false;
                    break;
                case "--load-threshold":
                    if (!TryNumber(flag, value, 1, MaxPeersLimit, out int threshold, out error))
                        return false;
                    loadThreshold = threshold;
                    break;
            }
        }
        if (redis == null && (publicAddress != null || loadThreshold != null))
            return Fail($"{(publicAddress != null ? "--public-address" : "--load-threshold")} belongs to a cluster: give --redis HOST:PORT too.", out error);
        if (redis != null && publicAddress == null)
            return Fail("--redis needs --public-address HOST:PORT too: where players on other servers reach this one.", out error);
        var cluster = redis == null ? null
            : new RedisClusterOptions(redis, publicAddress!) { LoadThreshold = loadThreshold ?? RedisClusterOptions.DefaultLoadThreshold };
        commandLine = new ServerCommandLine(port, settings, Cluster: cluster, IdentityKeyPath: identityKey);
        return true;
    }

    private static bool TryAddress(string flag, string text, out ServerAddress? address, out string error)
    {
        error = "";
        if (ServerAddress.TryParse(text, out address, out string reason))
            return true;
        return Fail($"{flag} needs HOST:PORT, not \"{text}\": {reason}.", out error);
    }

    private static bool TryNumber(string flag, string text, int min, int max, out int value, out string error)
    {
        error = "";
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        return Fail($"{flag}: \"{text}\" is not a whole number from {min} to {max}.", out error);
    }

    // Local-network discovery sends the name to every game that asks, which shows it in a list.
    private static string? NameProblem(string name)
    {
        string trimmed = name.Trim();
        if (trimmed.Length == 0)
            return "the name is empty";
        if (trimmed.Length > ProtocolLimits.MaxNickNameLength)
            return $"the name is longer than {ProtocolLimits.MaxNickNameLength} characters";
        if (trimmed.Any(char.IsControl))
            return "the name holds a control character";
        return null;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
