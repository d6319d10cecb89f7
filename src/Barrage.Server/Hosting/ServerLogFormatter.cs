using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Barrage.Server.Hosting;

/// <summary>
/// The text log: a UTC ISO-8601 time with milliseconds, the level, the event's name and its
/// key=value fields, one line an entry. Entries of the libraries (the host, the web server) show
/// their category and message as fields.
/// </summary>
internal sealed class ServerLogFormatter() : ConsoleFormatter(Name)
{
    public new const string Name = "barrage";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string level = Level(logEntry.LogLevel);
        string entry = logEntry.State is LogEvent known
            ? known.ToString()
            : $"{(logEntry.EventId.Name is { Length: > 0 } name ? name : "library")} category={logEntry.Category} text={LogEvent.Quote(logEntry.Formatter(logEntry.State, logEntry.Exception))}";
        if (logEntry.Exception != null)
            entry += " error=" + LogEvent.Quote(logEntry.Exception.ToString());
        textWriter.Write(time);
        textWriter.Write(' ');
        textWriter.Write(level);
        textWriter.Write(' ');
        textWriter.Write(entry.ReplaceLineEndings(" "));
        textWriter.Write('\n');
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        LogLevel.Critical => "crit ",
        _ => "none ",
    };
}
