using Barrage.Net.Server;
using Microsoft.Extensions.Logging;

namespace Barrage.Server.Hosting;

/// <summary>
/// The dedicated server's log. The room server, the cluster and the transport name their events
/// where they happen; each goes to the logger with its name as the event id's name, its level, and
/// its fields as the state, which the text and JSON formatters write. Players' addresses are
/// marked fields and are left out when the operator asks for it. The host's own events (start,
/// the checks, the admin port) are written here too.
/// </summary>
internal sealed class ServerLog(ILogger logger, bool logAddresses) : IServerLog
{
    public void Write(ServerEvent entry)
    {
        var level = Level(entry.Level);
        if (!logger.IsEnabled(level))
            return;
        // Nick and room names are the peers' own: escaped like the lines of text, so they cannot forge an entry.
        var fields = entry.Fields.Where(f => logAddresses || !f.IsPlayerAddress)
            .Select(f => new KeyValuePair<string, object?>(f.Key, f.Value is string text ? LogText.Escape(text) : f.Value));
        logger.Log(level, new EventId(0, entry.Name), new LogEvent(entry.Name, [.. fields]), null, LogEvent.Format);
    }

    /// <summary>An event of the host itself.</summary>
    public void Write(LogLevel level, string name, params (string Key, object? Value)[] fields)
    {
        if (logger.IsEnabled(level))
            logger.Log(level, new EventId(0, name), new LogEvent(name, [.. fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value))]), null, LogEvent.Format);
    }

    public static LogLevel Level(ServerEventLevel level) => level switch
    {
        ServerEventLevel.Warning => LogLevel.Warning,
        ServerEventLevel.Error => LogLevel.Error,
        _ => LogLevel.Information,
    };
}
