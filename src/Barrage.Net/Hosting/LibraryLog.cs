using System.Globalization;
using Barrage.Net.Server;
using LiteNetLib;

namespace Barrage.Net.Hosting;

/// <summary>
/// Takes the transport library's own complaints into the server's log, at most one line a second.
/// Left alone, the library writes a console line for every malformed packet, for example each
/// fragment of a message larger than the server reassembles, so a hostile peer could grow the log
/// at the pace of its packets; here the lines in between are counted and the count is reported
/// with the next line that is written.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly ServerEvents events;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private long lastWritten;
    private bool anyWritten;
    private int suppressed;

    public LibraryLog(Action<string> log, TimeProvider? time = null)
        : this(ServerEvents.ToText(log), time)
    {
    }

    public LibraryLog(IServerLog events, TimeProvider? time = null)
    {
        this.events = ServerEvents.To(events);
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>Called by the library, also from its own socket thread.</summary>
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        lock (gate)
        {
            long now = time.GetTimestamp();
            if (anyWritten && time.GetElapsedTime(lastWritten, now) < Interval)
            {
                suppressed++;
                return;
            }
            line = suppressed > 0 ? $"{Format(str, args)} (and {suppressed} more since the last)" : Format(str, args);
            (lastWritten, anyWritten, suppressed) = (now, true, 0);
        }
        string libraryLevel = level.ToString().ToLowerInvariant();
        events.Warning("transport", $"transport {libraryLevel}: {line}", ServerEventField.Of("level", libraryLevel), ServerEventField.Of("text", line));
    }

    private static string Format(string text, object[] args)
    {
        if (args.Length == 0)
            return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
