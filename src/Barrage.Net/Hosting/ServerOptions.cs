namespace Barrage.Net.Hosting;

/// <summary>The server choice of the command line.</summary>
public sealed record ServerOptions(ServerMode Mode, string Host, int Port)
{
    public static ServerOptions Default { get; } = new(ServerMode.Auto, "127.0.0.1", NetworkDefaults.Port);

    /// <summary>
    /// Reads <c>--server HOST[:PORT]</c> and <c>--host [PORT]</c>; other arguments are left to the
    /// program. A malformed value throws <see cref="FormatException"/> with a message for the player.
    /// </summary>
    public static ServerOptions FromCommandLine(IReadOnlyList<string> args)
    {
        var options = Default;
        for (int i = 0; i < args.Count; i++)
        {
            string? value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
            if (args[i] == "--server")
                options = ParseServer(value ?? throw new FormatException("--server expects HOST:PORT, for example --server 192.168.1.20:27960."));
            else if (args[i] == "--host")
                options = new ServerOptions(ServerMode.Host, "127.0.0.1", value == null ? NetworkDefaults.Port : ParsePort(value, "--host"));
        }
        return options;
    }

    private static ServerOptions ParseServer(string value)
    {
        int colon = value.LastIndexOf(':');
        string host = colon < 0 ? value : value[..colon];
        int port = colon < 0 ? NetworkDefaults.Port : ParsePort(value[(colon + 1)..], "--server");
        if (host.Length == 0)
            throw new FormatException("--server expects HOST:PORT, for example --server 192.168.1.20:27960.");
        return new ServerOptions(ServerMode.Join, host, port);
    }

    private static int ParsePort(string text, string flag) =>
        int.TryParse(text, out int port) && port is > 0 and <= ushort.MaxValue
            ? port
            : throw new FormatException($"{flag}: \"{text}\" is not a port number (1 to 65535).");
}
