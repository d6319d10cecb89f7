using Barrage.Net;
using Barrage.Net.Server;

namespace Barrage.Server;

/// <summary>The dedicated server's flags: --port, --max-peers, --disconnect-timeout, --name.</summary>
internal sealed record ServerCommandLine(int Port, ServerSettings Settings)
{
    public const string Usage =
        "usage: Barrage.Server [--port PORT] [--max-peers N] [--disconnect-timeout SECONDS] [--name NAME]";

    /// <summary>Reads the flags; a bad or unknown one throws <see cref="FormatException"/> with the reason.</summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        int port = NetworkDefaults.Port;
        var settings = new ServerSettings();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string value = i + 1 < args.Count ? args[++i] : throw new FormatException($"{flag} needs a value.");
            switch (flag)
            {
                case "--port":
                    port = Number(flag, value, 1, ushort.MaxValue);
                    break;
                case "--max-peers":
                    settings = settings with { MaxPeers = Number(flag, value, 1, 100_000) };
                    break;
                case "--disconnect-timeout":
                    settings = settings with { DisconnectTimeout = TimeSpan.FromSeconds(Number(flag, value, 1, 600)) };
                    break;
                case "--name":
                    settings = settings with { ServerName = value };
                    break;
                default:
                    throw new FormatException($"unknown flag {flag}.");
            }
        }
        return new ServerCommandLine(port, settings);
    }

    private static int Number(string flag, string text, int min, int max) =>
        int.TryParse(text, out int value) && value >= min && value <= max
            ? value
            : throw new FormatException($"{flag}: \"{text}\" is not a whole number from {min} to {max}.");
}
