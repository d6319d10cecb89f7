using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Barrage.Server.Hosting;

/// <summary>
/// The dedicated server's log. The room server, the cluster and the transport write one line of
/// text per happening; here each line becomes an event with a stable name and a level (the table
/// below), its text a field, and players' addresses are left out when the operator asks for it.
/// The host's own events (start, the cluster's state, the admin port) have fields of their own.
/// </summary>
internal sealed partial class ServerLog(ILogger logger, bool logAddresses)
{
    /// <summary>How a line of the room server starts or what it holds, the event it is and its level; the first that fits.</summary>
    private static readonly (Func<string, bool> Fits, string Event, LogLevel Level)[] Kinds =
    [
        (l => l.StartsWith("internal fault", StringComparison.Ordinal), "internal_fault", LogLevel.Error),
        (l => l.StartsWith("refused (", StringComparison.Ordinal), "refused", LogLevel.Warning),
        (l => l.StartsWith("refused:", StringComparison.Ordinal), "join_refused", LogLevel.Information),
        (l => l.StartsWith("dropped:", StringComparison.Ordinal), "dropped", LogLevel.Warning),
        (l => l.StartsWith("connected:", StringComparison.Ordinal), "connected", LogLevel.Information),
        (l => l.StartsWith("disconnected:", StringComparison.Ordinal), "disconnected", LogLevel.Information),
        (l => l.StartsWith("cluster: lost Redis", StringComparison.Ordinal), "redis_lost", LogLevel.Warning),
        (l => l.StartsWith("cluster: Redis answers again", StringComparison.Ordinal), "redis_back", LogLevel.Information),
        (l => l.StartsWith("cluster: joined the directory", StringComparison.Ordinal), "cluster_joined", LogLevel.Information),
        (l => l.StartsWith("cluster: left the directory", StringComparison.Ordinal), "cluster_left", LogLevel.Information),
        (l => l.StartsWith("cluster: server ", StringComparison.Ordinal) && l.Contains(" left the directory", StringComparison.Ordinal), "cluster_server_left", LogLevel.Information),
        (l => l.StartsWith("cluster: Redis at ", StringComparison.Ordinal) && l.Contains(" refuses ", StringComparison.Ordinal), "redis_refused", LogLevel.Error),
        (l => l.StartsWith("cluster: Redis at ", StringComparison.Ordinal), "redis_unreachable", LogLevel.Warning),
        (l => l.StartsWith("cluster: not joining", StringComparison.Ordinal), "cluster_address_taken", LogLevel.Error),
        (l => l.StartsWith("cluster: server ", StringComparison.Ordinal) && l.Contains("protocol version", StringComparison.Ordinal), "cluster_other_version", LogLevel.Warning),
        (l => l.StartsWith("cluster:", StringComparison.Ordinal), "cluster", LogLevel.Information),
        (l => l.StartsWith("transport", StringComparison.Ordinal), "transport", LogLevel.Warning),
        (l => l.StartsWith("room \"", StringComparison.Ordinal) && l.EndsWith(" closed", StringComparison.Ordinal), "room_closed", LogLevel.Information),
        (l => l.StartsWith("room \"", StringComparison.Ordinal), "room_created", LogLevel.Information),
        (l => l.Contains(" joined room ", StringComparison.Ordinal), "room_joined", LogLevel.Information),
        (l => l.Contains(" left room ", StringComparison.Ordinal), "room_left", LogLevel.Information),
        (l => l.Contains(" sent to ", StringComparison.Ordinal), "redirected", LogLevel.Information),
        (l => l.Contains(" took back seat ", StringComparison.Ordinal), "seat_resumed", LogLevel.Information),
        (l => l.Contains(" lost the connection", StringComparison.Ordinal), "seat_kept", LogLevel.Information),
        (l => l.Contains(" did not come back", StringComparison.Ordinal), "seat_expired", LogLevel.Information),
    ];

    /// <summary>A line of the room server, the cluster or the transport.</summary>
    public void Line(string line)
    {
        var (name, level) = Classify(line);
        if (!logAddresses && !name.StartsWith("cluster", StringComparison.Ordinal) && !name.StartsWith("redis", StringComparison.Ordinal))
            line = HideAddresses(line);
        Write(level, name, ("text", line));
    }

    public void Write(LogLevel level, string name, params (string Key, object? Value)[] fields)
    {
        if (logger.IsEnabled(level))
            logger.Log(level, new EventId(0, name), new LogEvent(name, [.. fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value))]), null, LogEvent.Format);
    }

    public static (string Event, LogLevel Level) Classify(string line)
    {
        foreach (var (fits, name, level) in Kinds)
        {
            if (fits(line))
                return (name, level);
        }
        return ("server", LogLevel.Information);
    }

    public static string HideAddresses(string line) => Address().Replace(line, "(address hidden)");

    [GeneratedRegex(@"\[[0-9A-Fa-f:.]+\](:\d+)?|\b\d{1,3}(\.\d{1,3}){3}(:\d+)?\b|\b([0-9A-Fa-f]{1,4}:){2,7}[0-9A-Fa-f]{1,4}\b")]
    private static partial Regex Address();
}
