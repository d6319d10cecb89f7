/*
 * Carries a server's settings to its child process as command-line words. Arguments writes the
 * record out for ServerProcess.Start, and Parse rebuilds a record from such words. The two must
 * change together, since Parse throws FormatException on an option it does not know.
 */
using System.Globalization;
using Barrage.Net;

namespace Barrage.LoadTest;

/// <summary>
/// What a server child process is told: its kind, the Redis of a cluster, its port (0: any free
/// one) and the raw relay's fault. Given as "--serve KIND [--port P] [--redis HOST:PORT] [--fault F]".
/// </summary>
internal sealed record ServerChildOptions(ServerKind Kind, ServerAddress? Redis = null, int Port = 0, RelayFault Fault = RelayFault.None)
{
    public const string Flag = "--serve";

    public IReadOnlyList<string> Arguments()
    {
        // Only settings that differ from their defaults follow, as Parse starts from the same
        // defaults: a Rooms server on any port gives just "--serve Rooms".
        List<string> arguments = [Flag, Kind.ToString()];
        if (Port != 0)
            arguments.AddRange(["--port", Port.ToString(CultureInfo.InvariantCulture)]);
        if (Redis != null)
            arguments.AddRange(["--redis", Redis.ToString()]);
        if (Fault != RelayFault.None)
            arguments.AddRange(["--fault", Fault.ToString()]);
        return arguments;
    }

    public static ServerChildOptions Parse(IReadOnlyList<string> args)
    {
        // Flag and kind, then name-value pairs, make an even count, so args[i + 1] below exists;
        // "--serve Cluster --redis" has three words and is refused.
        if (args.Count < 2 || args.Count % 2 != 0 || args[0] != Flag || !Enum.TryParse(args[1], out ServerKind kind))
            throw new FormatException("a server process needs: --serve KIND [--port P] [--redis HOST:PORT] [--fault F]");
        var options = new ServerChildOptions(kind);
        for (int i = 2; i < args.Count; i += 2)
        {
            string value = args[i + 1];
            // A value failing its guard falls to the last arm, so "--port 0" throws; a repeated
            // option keeps its last value.
            options = args[i] switch
            {
                "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536 =>
                    options with { Port = port },
                "--redis" => options with
                {
                    Redis = ServerAddress.TryParse(value, out var redis, out string reason) ? redis : throw new FormatException($"--redis {value}: {reason}"),
                },
                "--fault" when Enum.TryParse(value, out RelayFault fault) => options with { Fault = fault },
                _ => throw new FormatException($"a server process cannot take \"{args[i]} {value}\"."),
            };
        }
        // Checked after the loop because options come in any order; ServerChild starts a cluster
        // server relying on a non-null Redis.
        if (options.Kind == ServerKind.Cluster && options.Redis == null)
            throw new FormatException("a cluster server needs the Redis address.");
        return options;
    }
}
