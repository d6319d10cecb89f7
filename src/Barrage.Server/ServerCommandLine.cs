using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using Barrage.Cluster;
using Barrage.Net;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Microsoft.Extensions.Configuration;

namespace Barrage.Server;

/// <summary>How the server writes its log: one line of key=value fields, or one JSON object a line.</summary>
internal enum LogFormat
{
    Text,
    Json,
}

/// <summary>
/// The dedicated server's settings, from its flags, an optional JSON file (<c>--config FILE</c>) and
/// <c>BARRAGE_</c> environment variables: a flag wins over the file, the file over the environment.
/// A bad value in any of them is refused with the place it came from.
/// </summary>
internal sealed record ServerCommandLine(int Port, ServerSettings Settings, bool ShowHelp = false, RedisClusterOptions? Cluster = null,
    string? IdentityKeyPath = null)
{
    public const string EnvironmentPrefix = "BARRAGE_";

    /// <summary>The admin port is off unless asked for, and then bound to this address when the flag names only a port.</summary>
    public IPEndPoint? Admin { get; init; }

    public LogFormat LogFormat { get; init; } = LogFormat.Text;

    /// <summary>Whether the log names players' addresses; off keeps them out of it.</summary>
    public bool LogAddresses { get; init; } = true;

    public bool ShowVersion { get; init; }

    /// <summary>Every setting: its name (the flag without dashes, the file's key), the value's shape, what it does.</summary>
    private static readonly (string Name, string Value, string Meaning)[] Table =
    [
        ("port", "PORT", "UDP port to listen on, on every interface (default 27960)"),
        ("max-peers", "N", "connections accepted at once (default 4000)"),
        ("max-per-address", "N", "sessions accepted from one IP address (default 64)"),
        ("disconnect-timeout", "SECONDS", "silence after which a peer has vanished (default 8)"),
        ("rejoin-grace", "SECONDS", "how long a player whose connection was lost keeps its seat; 0 makes it a leave (default 30)"),
        ("drain-seconds", "SECONDS", "on SIGTERM or /drain, how long the server waits for its rooms to end before it tells their players it restarts and stops (default 120)"),
        ("network-threads", "N", $"most threads (and sockets on the port) for the network, 1 to {ServerSettings.MaxNetworkThreads}; only as many run as the load needs (default {NetworkDefaults.NetworkThreads} here: half the cores, at most 8)"),
        ("name", "NAME", "the name local-network discovery shows (default: the machine name)"),
        ("identity-key", "FILE", "the server's identity key (PEM), made there at first start; the servers of a cluster share one (default: identity-key.pem in the data folder)"),
        ("redis", "HOST:PORT", $"join the cluster of room servers that share this Redis (its password in {RedisClusterOptions.PasswordVariable})"),
        ("public-address", "HOST:PORT", "where players on other servers of the cluster reach this one (needed with --redis)"),
        ("load-threshold", "PLAYERS", $"players online above which new rooms go to the least-loaded server (default {RedisClusterOptions.DefaultLoadThreshold})"),
        ("check-public-address", "yes|no", "join the cluster only once a probe sent to --public-address reaches this server (default yes; no behind a NAT that does not loop back)"),
        ("admin", "[ADDRESS:]PORT", "serve /metrics, /healthz and /readyz over HTTP here (off by default; 127.0.0.1 unless an address is given)"),
        ("log-format", "text|json", "one line of key=value fields per event (default), or one JSON object a line"),
        ("log-addresses", "yes|no", "whether the log names players' addresses (default yes)"),
    ];

    public const string Usage =
        "usage: Barrage.Server [--port PORT] [--max-peers N] [--max-per-address N] [--disconnect-timeout SECONDS] [--rejoin-grace SECONDS] [--drain-seconds SECONDS] [--network-threads N] [--name NAME] [--identity-key FILE] "
        + "[--redis HOST:PORT --public-address HOST:PORT [--load-threshold PLAYERS] [--check-public-address yes|no]] [--admin [ADDRESS:]PORT] [--log-format text|json] [--log-addresses yes|no] "
        + "[--config FILE] [--version] [--help]";

    /// <summary>What --help prints: the usage line, every flag and where else a setting may come from.</summary>
    public static readonly string Help = Usage + "\n" + string.Join("\n", Table.Select(s => ($"--{s.Name} {s.Value}", s.Meaning))
        .Concat([
            ("--config FILE", "read settings from a JSON file: {\"port\": 27960, \"redis\": \"10.0.0.5:6379\", ...}, keys named as the flags"),
            ("--version", "print the server's version and protocol version and exit"),
            ("--help, -h", "print this and exit"),
        ]).Select(f => "  " + f.Item1.PadRight(30) + f.Item2))
        + $"\nEvery setting can also come from the environment as {EnvironmentPrefix} and its name in capitals with '_' for '-' (BARRAGE_PORT, BARRAGE_MAX_PEERS, ...)."
        + "\nA flag wins over the file, the file over the environment.";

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

    public const int MaxPeersLimit = 100_000;
    public const int MaxDisconnectTimeoutSeconds = 600;
    public const int MaxRejoinGraceSeconds = 600;
    public const int MaxDrainSeconds = 3600;

    private static readonly HashSet<string> Names = [.. Table.Select(s => s.Name)];

    /// <summary>A setting's text and where it came from, as an error names it.</summary>
    internal readonly record struct Given(string Text, string Source);

    /// <summary>The environment variable of a setting.</summary>
    public static string VariableOf(string name) => EnvironmentPrefix + name.ToUpperInvariant().Replace('-', '_');

    /// <summary>Reads the flags alone; see <see cref="TryRead"/>.</summary>
    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ServerCommandLine? commandLine, out string error) =>
        TryRead(args, new Dictionary<string, string>(), out commandLine, out error);

    /// <summary>
    /// Reads the flags, the file that <c>--config</c> names and the environment; a bad or unknown
    /// setting gives false and the reason. <c>--help</c> (or <c>-h</c>) and <c>--version</c>
    /// anywhere only ask for the usage or the version, whatever else the line holds.
    /// </summary>
    /// <param name="environment">The <c>BARRAGE_</c> variables, by their full names.</param>
    public static bool TryRead(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment,
        [NotNullWhen(true)] out ServerCommandLine? commandLine, out string error)
    {
        commandLine = null;
        if (args.Any(a => a is "--help" or "-h"))
        {
            commandLine = new ServerCommandLine(NetworkDefaults.Port, new ServerSettings(), ShowHelp: true);
            error = "";
            return true;
        }
        if (args.Contains("--version"))
        {
            commandLine = new ServerCommandLine(NetworkDefaults.Port, new ServerSettings()) { ShowVersion = true };
            error = "";
            return true;
        }
        var given = new Dictionary<string, Given>(StringComparer.Ordinal);
        if (!ReadEnvironment(environment, given, out error) || !ReadFlags(args, given, out string? configFile, out error))
            return false;
        if (configFile != null)
        {
            var fromFlags = given.Where(g => g.Value.Source.StartsWith("--", StringComparison.Ordinal)).ToList();
            if (!ReadFile(configFile, given, out error))
                return false;
            foreach (var (name, value) in fromFlags)
                given[name] = value;
        }
        return TryBuild(given, out commandLine, out error);
    }

    private static bool ReadEnvironment(IReadOnlyDictionary<string, string> environment, Dictionary<string, Given> given, out string error)
    {
        error = "";
        foreach (var (variable, value) in environment.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            if (!variable.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || variable == RedisClusterOptions.PasswordVariable)
                continue;
            string? name = Names.FirstOrDefault(n => VariableOf(n) == variable);
            if (name == null)
                return Fail($"{variable} is not a setting of this server (see --help).", out error);
            given[name] = new Given(value, variable);
        }
        return true;
    }

    private static bool ReadFlags(IReadOnlyList<string> args, Dictionary<string, Given> given, out string? configFile, out string error)
    {
        configFile = null;
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string name = flag.StartsWith("--", StringComparison.Ordinal) ? flag[2..] : "";
            if (!Names.Contains(name) && name != "config")
                return Fail($"unknown flag \"{flag}\".", out error);
            if (i + 1 >= args.Count)
                return Fail($"{flag} needs a value.", out error);
            string value = args[++i];
            if (name == "config")
                configFile = value;
            else
                given[name] = new Given(value, flag);
        }
        return true;
    }

    /// <summary>The settings file: a JSON object of settings named as the flags, read by the configuration library.</summary>
    private static bool ReadFile(string path, Dictionary<string, Given> given, out string error)
    {
        error = "";
        IEnumerable<KeyValuePair<string, string?>> entries;
        try
        {
            var full = Path.GetFullPath(path);
            entries = new ConfigurationBuilder()
                .AddJsonFile(new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(full)!), Path.GetFileName(full), optional: false, reloadOnChange: false)
                .Build().AsEnumerable(makePathsRelative: true).ToList();
        }
        catch (Exception failure) when (failure is IOException or FormatException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail($"--config {path}: {FirstLine(failure)}", out error);
        }
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (value == null)
            {
                if (key.Contains(':', StringComparison.Ordinal) || !Names.Contains(key.ToLowerInvariant()))
                    return Fail($"\"{key}\" in {path} is not a setting of this server (see --help).", out error);
                continue;
            }
            string name = key.ToLowerInvariant();
            if (!Names.Contains(name))
                return Fail($"\"{key.Replace(':', '.')}\" in {path} is not a setting of this server (see --help).", out error);
            given[name] = new Given(value, $"\"{key}\" in {path}");
        }
        return true;
    }

    private static string FirstLine(Exception failure)
    {
        string message = (failure.InnerException ?? failure).Message;
        int end = message.IndexOf('\n', StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).Trim();
    }

    private static bool TryBuild(Dictionary<string, Given> given, [NotNullWhen(true)] out ServerCommandLine? commandLine, out string error)
    {
        commandLine = null;
        error = "";
        int port = NetworkDefaults.Port;
        var settings = new ServerSettings();
        ServerAddress? redis = null, publicAddress = null;
        string? identityKey = null;
        int? loadThreshold = null;
        bool? checkAddress = null;
        IPEndPoint? admin = null;
        var logFormat = LogFormat.Text;
        bool logAddresses = true;
        foreach (var (name, (value, source)) in given)
        {
            switch (name)
            {
                case "port":
                    if (!ServerAddress.TryParsePort(value, out port, out string reason))
                        return Fail($"{source}: {reason}.", out error);
                    break;
                case "max-peers":
                    if (!TryNumber(source, value, 1, MaxPeersLimit, out int peers, out error))
                        return false;
                    settings = settings with { MaxPeers = peers };
                    break;
                case "max-per-address":
                    if (!TryNumber(source, value, 1, MaxPeersLimit, out int perAddress, out error))
                        return false;
                    settings = settings with { MaxPeersPerAddress = perAddress };
                    break;
                case "disconnect-timeout":
                    if (!TryNumber(source, value, 1, MaxDisconnectTimeoutSeconds, out int seconds, out error))
                        return false;
                    settings = settings with { DisconnectTimeout = TimeSpan.FromSeconds(seconds) };
                    break;
                case "rejoin-grace":
                    // 0 turns it off: a lost connection is a leave at once.
                    if (!TryNumber(source, value, 0, MaxRejoinGraceSeconds, out int grace, out error))
                        return false;
                    settings = settings with { RejoinGrace = TimeSpan.FromSeconds(grace) };
                    break;
                case "drain-seconds":
                    // 0 stops at once, as a second SIGTERM does.
                    if (!TryNumber(source, value, 0, MaxDrainSeconds, out int drain, out error))
                        return false;
                    settings = settings with { DrainTime = TimeSpan.FromSeconds(drain) };
                    break;
                case "network-threads":
                    if (!TryNumber(source, value, 1, ServerSettings.MaxNetworkThreads, out int threads, out error))
                        return false;
                    settings = settings with { NetworkThreads = threads };
                    break;
                case "name":
                    if (NameProblem(value) is { } problem)
                        return Fail($"{source}: {problem}.", out error);
                    settings = settings with { ServerName = value.Trim() };
                    break;
                case "identity-key":
                    if (value.Trim().Length == 0)
                        return Fail($"{source}: needs a file name.", out error);
                    identityKey = value.Trim();
                    break;
                case "redis":
                    if (!TryAddress(source, value, out redis, out error))
                        return false;
                    break;
                case "public-address":
                    if (!TryAddress(source, value, out publicAddress, out error))
                        return false;
                    break;
                case "load-threshold":
                    if (!TryNumber(source, value, 1, MaxPeersLimit, out int threshold, out error))
                        return false;
                    loadThreshold = threshold;
                    break;
                case "check-public-address":
                    if (!TryYesNo(source, value, out bool check, out error))
                        return false;
                    checkAddress = check;
                    break;
                case "admin":
                    if (!TryAdmin(source, value, out admin, out error))
                        return false;
                    break;
                case "log-format":
                    if (!Enum.TryParse(value.Trim(), ignoreCase: true, out logFormat) || !Enum.IsDefined(logFormat) || int.TryParse(value, out _))
                        return Fail($"{source}: \"{value}\" is not a log format: text or json.", out error);
                    break;
                case "log-addresses":
                    if (!TryYesNo(source, value, out logAddresses, out error))
                        return false;
                    break;
            }
        }
        var sources = given.ToDictionary(g => g.Key, g => g.Value.Source);
        if (redis == null && (publicAddress != null || loadThreshold != null || checkAddress != null))
            return Fail($"{sources[publicAddress != null ? "public-address" : loadThreshold != null ? "load-threshold" : "check-public-address"]} belongs to a cluster: give --redis HOST:PORT too.", out error);
        if (redis != null && publicAddress == null)
            return Fail($"{sources["redis"]} needs --public-address HOST:PORT too: where players on other servers reach this one.", out error);
        var cluster = redis == null ? null
            : new RedisClusterOptions(redis, publicAddress!)
            {
                LoadThreshold = loadThreshold ?? RedisClusterOptions.DefaultLoadThreshold,
                CheckPublicAddress = checkAddress ?? true,
            };
        commandLine = new ServerCommandLine(port, settings, Cluster: cluster, IdentityKeyPath: identityKey) { Admin = admin, LogFormat = logFormat, LogAddresses = logAddresses };
        return true;
    }

    private static bool TryAddress(string source, string text, out ServerAddress? address, out string error)
    {
        error = "";
        if (ServerAddress.TryParse(text, out address, out string reason))
            return true;
        return Fail($"{source} needs HOST:PORT, not \"{text}\": {reason}.", out error);
    }

    /// <summary>A port alone binds to loopback, so the figures stay on the machine unless an address says otherwise.</summary>
    private static bool TryAdmin(string source, string text, out IPEndPoint? endPoint, out string error)
    {
        error = "";
        endPoint = null;
        string trimmed = text.Trim();
        if (trimmed.All(char.IsAsciiDigit) && trimmed.Length > 0)
            trimmed = "127.0.0.1:" + trimmed;
        if (!ServerAddress.TryParse(trimmed, out var address, out string reason))
            return Fail($"{source} needs [ADDRESS:]PORT, not \"{text}\": {reason}.", out error);
        string host = address.Host.Trim('[', ']');
        if (!IPAddress.TryParse(host, out var ip))
            return Fail($"{source}: \"{address.Host}\" is not an IP address of this machine (write 0.0.0.0 for every interface).", out error);
        endPoint = new IPEndPoint(ip, address.Port);
        return true;
    }

    private static bool TryYesNo(string source, string text, out bool value, out string error)
    {
        error = "";
        switch (text.Trim().ToLowerInvariant())
        {
            case "yes" or "true" or "1":
                value = true;
                return true;
            case "no" or "false" or "0":
                value = false;
                return true;
        }
        value = true;
        return Fail($"{source}: \"{text}\" is not yes or no.", out error);
    }

    private static bool TryNumber(string source, string text, int min, int max, out int value, out string error)
    {
        error = "";
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        return Fail($"{source}: \"{text}\" is not a whole number from {min} to {max}.", out error);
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
