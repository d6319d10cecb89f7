using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Barrage.Server.Hosting;

/// <summary>
/// The dedicated server's log. The room server, the cluster and the transport write one line of
/// text per happening; here each line becomes an event with a stable name and a level (the table
/// below). The lines about players and rooms are taken apart into fields (player, address, room,
/// reason...); the rarer ones about the cluster keep their text as a field. Players' addresses are
/// left out when the operator asks for it. The host's own events (start, the checks, the admin
/// port) have fields of their own.
/// </summary>
internal sealed partial class ServerLog(ILogger logger, bool logAddresses)
{
    /// <summary>
    /// A line's shape, the event it is and its level; the first that fits. The named groups of a
    /// shape become the event's fields; a shape without groups gives the whole line as its text.
    /// </summary>
    private static readonly (Regex Shape, string Event, LogLevel Level)[] Kinds =
    [
        (Shape("^internal fault"), "internal_fault", LogLevel.Error),
        (Shape(@"^refused \((?<reason>[a-z_]+)\): (?<peer>.*?): (?<detail>.*?)(?: \(and (?<more>\d+) more of this reason since the last line\))?$"), "refused", LogLevel.Warning),
        (Shape(@"^refused: (?<player>.*) cannot (?<request>join|create) ""(?<room>.*)"": (?<reason>.*)$"), "join_refused", LogLevel.Information),
        (Shape(@"^refused: (?<address>\S+) cannot take back seat (?<actor>-?\d+) of ""(?<room>.*)""$"), "seat_refused", LogLevel.Information),
        (Shape(@"^refused: (?<player>.*) presented (?<reservation>.*) for ""(?<room>.*)""$"), "reservation_refused", LogLevel.Warning),
        (Shape(@"^dropped: (?<peer>.*?): (?<detail>.*)$"), "dropped", LogLevel.Warning),
        (Shape(@"^connected: (?:(?<player>.*) \((?<address>[^()]*)\)|(?<address>\S+))$"), "connected", LogLevel.Information),
        (Shape(@"^disconnected: (?:(?<player>.*) \((?<address>[^()]*)\)|(?<address>\S+)) \((?<reason>.*)\)$"), "disconnected", LogLevel.Information),
        (Shape("^cluster: lost Redis"), "redis_lost", LogLevel.Warning),
        (Shape("^cluster: Redis answers again"), "redis_back", LogLevel.Information),
        (Shape("^cluster: joined the directory"), "cluster_joined", LogLevel.Information),
        (Shape("^cluster: left the directory"), "cluster_left", LogLevel.Information),
        (Shape("^cluster: server .* left the directory"), "cluster_server_left", LogLevel.Information),
        (Shape("^cluster: Redis at .* refuses "), "redis_refused", LogLevel.Error),
        (Shape("^cluster: Redis at "), "redis_unreachable", LogLevel.Warning),
        (Shape("^cluster: not joining"), "cluster_address_taken", LogLevel.Error),
        (Shape("^cluster: server .* runs protocol version"), "cluster_other_version", LogLevel.Warning),
        (Shape("^cluster:"), "cluster", LogLevel.Information),
        (Shape("^transport"), "transport", LogLevel.Warning),
        (Shape(@"^draining: (?<rooms>\d+) rooms, (?<players>\d+) players, at most (?<seconds>\d+) s$"), "draining", LogLevel.Information),
        (Shape(@"^drained: (?<reason>.*)$"), "drained", LogLevel.Information),
        (Shape(@"^hand-off: room ""(?<room>.*)"" went to (?<server>\S+) with its (?<players>\d+) players$"), "room_handed_off", LogLevel.Information),
        (Shape(@"^hand-off: took room ""(?<room>.*)"" from server (?<server>\S+) with (?<seats>\d+) seats held$"), "room_taken_over", LogLevel.Information),
        (Shape(@"^hand-off: server (?<server>\S+) did not take room ""(?<room>.*)"": (?<reason>.*)$"), "hand_off_refused", LogLevel.Warning),
        (Shape("^hand-off:"), "hand_off", LogLevel.Warning),
        (Shape(@"^room ""(?<room>.*)"" closed$"), "room_closed", LogLevel.Information),
        (Shape(@"^room ""(?<room>.*)"" created by (?<player>.*) \(capacity (?<capacity>\d+)\)$"), "room_created", LogLevel.Information),
        (Shape(@"^(?<player>.*) joined room ""(?<room>.*)"" as player (?<actor>\d+)$"), "room_joined", LogLevel.Information),
        (Shape(@"^(?<player>.*) left room ""(?<room>.*)""$"), "room_left", LogLevel.Information),
        (Shape(@"^(?<player>.*) sent to (?<server>\S+) for room ""(?<room>.*)""$"), "redirected", LogLevel.Information),
        (Shape(@"^(?<player>.*) took back seat (?<actor>\d+) of room ""(?<room>.*)"" from (?<address>\S+)$"), "seat_resumed", LogLevel.Information),
        (Shape(@"^(?<player>.*) lost the connection; the seat in room ""(?<room>.*)"" is kept for (?<seconds>\d+) s$"), "seat_kept", LogLevel.Information),
        (Shape(@"^(?<player>.*) did not come back in time$"), "seat_expired", LogLevel.Information),
    ];

    /// <summary>A line of the room server, the cluster or the transport.</summary>
    public void Line(string line)
    {
        var (name, level, fields) = Read(line);
        // The cluster's lines name servers and Redis, not players.
        if (!logAddresses && !name.StartsWith("cluster", StringComparison.Ordinal) && !name.StartsWith("redis", StringComparison.Ordinal))
            fields = [.. fields.Select(f => (f.Key, (object?)HideAddresses((string)f.Value!)))];
        Write(level, name, fields);
    }

    public void Write(LogLevel level, string name, params (string Key, object? Value)[] fields)
    {
        if (logger.IsEnabled(level))
            logger.Log(level, new EventId(0, name), new LogEvent(name, [.. fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value))]), null, LogEvent.Format);
    }

    /// <summary>The event a line is, its level and its fields: the shape's named groups, or the whole line as its text.</summary>
    public static (string Event, LogLevel Level, (string Key, object? Value)[] Fields) Read(string line)
    {
        foreach (var (shape, name, level) in Kinds)
        {
            var match = shape.Match(line);
            if (!match.Success)
                continue;
            var groups = match.Groups.Values.Skip(1).Where(g => g.Success && !int.TryParse(g.Name, out _)).ToList();
            return groups.Count == 0 ? (name, level, [("text", line)]) : (name, level, [.. groups.Select(g => (g.Name, (object?)g.Value))]);
        }
        return ("server", LogLevel.Information, [("text", line)]);
    }

    public static string HideAddresses(string text) => Address().Replace(text, "(address hidden)");

    private static Regex Shape(string pattern) => new(pattern, RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture);

    // An endpoint in brackets, an IPv4 address (and port), a full IPv6 address, one with "::" (a clock's 18:59:45 is none of them).
    [GeneratedRegex(@"\[[0-9A-Fa-f:.]+\](:\d+)?|\b\d{1,3}(\.\d{1,3}){3}(:\d+)?\b|\b([0-9A-Fa-f]{1,4}:){7}[0-9A-Fa-f]{1,4}\b|(\b[0-9A-Fa-f]{1,4}(:[0-9A-Fa-f]{1,4})*)?::([0-9A-Fa-f]{1,4}(:[0-9A-Fa-f]{1,4})*\b)?")]
    private static partial Regex Address();
}
