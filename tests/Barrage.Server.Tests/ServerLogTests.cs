/*
 * Checks what ServerLog hands to an ILogger for a ServerEvent: one entry with the level, the
 * event's name as the event id's name, and a LogEvent state that renders as name and key=value
 * fields. RecordingLogger stands where a real logger would and keeps each entry for inspection.
 * The theory covers the text form with addresses on and off; the other test feeds a recorded entry
 * to the console's JSON formatter to see the structured form.
 */
using Barrage.Net.Server;
using Barrage.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Barrage.Server.Tests;

/// <summary>The room server's events as the dedicated server logs them: name, level, fields, and addresses left out when asked.</summary>
public sealed class ServerLogTests
{
    /// <summary>
    /// Used by both tests. A field made with Address is dropped when addresses are turned off,
    /// while one made with Of stays. The message text holds the address as well, so the expected
    /// lines also show that the log is built from the name and fields, not from that text.
    /// </summary>
    private static readonly ServerEvent Connected = new("connected", ServerEventLevel.Information, "connected: red (203.0.113.7:50123)",
        [ServerEventField.Of("player", "red"), ServerEventField.Address("address", "203.0.113.7:50123")]);

    /// <summary>
    /// Each row gives the event, its log level, the line with addresses and the line without. A
    /// value with spaces is quoted, as in detail="At most 1.", while a plain one such as 41 is not.
    /// </summary>
    public static TheoryData<ServerEvent, LogLevel, string, string> Events => new()
    {
        { Connected, LogLevel.Information, "connected player=red address=203.0.113.7:50123", "connected player=red" },
        {
            new("refused", ServerEventLevel.Warning, "refused (address_limit): [2001:db8::1]:5000: At most 1.",
                [ServerEventField.Of("reason", "address_limit"), ServerEventField.Address("address", "[2001:db8::1]:5000"), ServerEventField.Of("detail", "At most 1."), ServerEventField.Of("more", 41)]),
            LogLevel.Warning, "refused reason=address_limit address=[2001:db8::1]:5000 detail=\"At most 1.\" more=41", "refused reason=address_limit detail=\"At most 1.\" more=41"
        },
        {
            new("internal_fault", ServerEventLevel.Error, "internal fault while handling a tick: boom",
                [ServerEventField.Of("doing", "handling a tick"), ServerEventField.Of("error", "boom")]),
            LogLevel.Error, "internal_fault doing=\"handling a tick\" error=boom", "internal_fault doing=\"handling a tick\" error=boom"
        },
        // A server's public address is no player's: it stays.
        {
            new("cluster_joined", ServerEventLevel.Information, "cluster: joined the directory as 8f11 at 10.0.0.1:27960",
                [ServerEventField.Of("server_id", "8f11"), ServerEventField.Of("public_address", "10.0.0.1:27960")]),
            LogLevel.Information, "cluster_joined server_id=8f11 public_address=10.0.0.1:27960", "cluster_joined server_id=8f11 public_address=10.0.0.1:27960"
        },
        // A nick typed to forge a line is escaped like the text lines.
        {
            new("room_left", ServerEventLevel.Information, "x", [ServerEventField.Of("player", "a\nb"), ServerEventField.Of("room", "Duel")]),
            LogLevel.Information, @"room_left player=a\nb room=Duel", @"room_left player=a\nb room=Duel"
        },
        { ServerEvent.FromText("something new"), LogLevel.Information, "server text=\"something new\"", "server text=\"something new\"" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_logged_with_its_name_level_and_fields_and_without_player_addresses_when_asked(
        ServerEvent entry, LogLevel level, string logged, string withoutAddresses)
    {
        foreach (var (addresses, expected) in new[] { (true, logged), (false, withoutAddresses) })
        {
            // A fresh logger for each pass keeps Assert.Single counting only the entry that this
            // setting wrote.
            var logger = new RecordingLogger();
            new ServerLog(logger, addresses).Write(entry);

            var (writtenLevel, id, state) = Assert.Single(logger.Entries);
            Assert.Equal((level, entry.Name, expected), (writtenLevel, id.Name, state.ToString()));
        }
    }

    [Fact]
    public void The_json_form_carries_the_event_name_and_the_fields_as_its_state()
    {
        var logger = new RecordingLogger();
        new ServerLog(logger, logAddresses: false).Write(Connected);
        var (level, id, state) = Assert.Single(logger.Entries);
        // The container is built only to obtain the library's own JSON formatter. Logging
        // registers several console formatters, so the next line picks this one by name.
        using var services = new ServiceCollection().AddLogging(logging => logging.AddJsonConsole()).BuildServiceProvider();
        var json = services.GetServices<ConsoleFormatter>().Single(f => f.Name == ConsoleFormatterNames.Json);
        var text = new StringWriter();

        // Calls the formatter directly, with no exception and no scopes, so the output can be read
        // from a string. LogEvent.Format supplies the Message part, and the fields in State come
        // from enumerating the LogEvent.
        json.Write(new LogEntry<LogEvent>(level, "Barrage.Server", id, state, null, LogEvent.Format), null, text);

        // The console's JSON writes the event id as its number; the name leads the state.
        Assert.Equal("""{"EventId":0,"LogLevel":"Information","Category":"Barrage.Server","Message":"connected player=red","State":{"event":"connected","player":"red"}}""",
            text.ToString().TrimEnd());
    }

    private sealed class RecordingLogger : ILogger
    {
        public List<(LogLevel Level, EventId Id, LogEvent State)> Entries { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Enabled for every level, so an entry cannot be missing because of filtering.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The state must be exactly a LogEvent. Logging through the usual extension methods such
        /// as LogInformation would pass another state type and fail here.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Entries.Add((logLevel, eventId, Assert.IsType<LogEvent>(state)));
    }
}
