namespace Barrage.Net.Server;

/// <summary>How much an operator should care about a server event.</summary>
public enum ServerEventLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>
/// One field of a server event. A player's network address is marked, so a log that is asked to
/// leave addresses out can drop it without reading the text.
/// </summary>
public readonly record struct ServerEventField(string Key, object? Value, bool IsPlayerAddress = false)
{
    public static ServerEventField Of(string key, object? value) => new(key, value);

    /// <summary>A player's (or an unknown peer's) network address.</summary>
    public static ServerEventField Address(string key, object? value) => new(key, value, IsPlayerAddress: true);
}

/// <summary>
/// Something the server logs: a stable snake_case name, a level, typed fields, and the line of
/// text a plain log shows for it.
/// </summary>
public sealed record ServerEvent(string Name, ServerEventLevel Level, string Text, IReadOnlyList<ServerEventField> Fields)
{
    /// <summary>The name of a line written as text only.</summary>
    public const string TextOnly = "server";

    /// <summary>A line that names no event of its own: its text is its only field.</summary>
    public static ServerEvent FromText(string line) => new(TextOnly, ServerEventLevel.Information, line, [ServerEventField.Of("text", line)]);
}

/// <summary>Where the server's events go.</summary>
public interface IServerLog
{
    void Write(ServerEvent entry);
}

/// <summary>
/// What each part of the server logs through: it names its events here, and the events go on to a
/// structured log or, as their lines of text, to a plain one.
/// </summary>
public sealed class ServerEvents : IServerLog
{
    public static readonly ServerEvents None = new(static _ => { });

    private readonly Action<ServerEvent> target;

    private ServerEvents(Action<ServerEvent> target) => this.target = target;

    /// <summary>A plain log: each event's text, one line each, with what a line cannot hold escaped.</summary>
    public static ServerEvents ToText(Action<string>? lines) =>
        lines == null ? None : new(entry => lines(LogText.Escape(entry.Text)));

    public static ServerEvents To(IServerLog? log) => log switch
    {
        null => None,
        ServerEvents events => events,
        _ => new(log.Write),
    };

    public void Write(ServerEvent entry) => target(entry);

    public void Information(string name, string text, params ServerEventField[] fields) => Write(new(name, ServerEventLevel.Information, text, fields));

    public void Warning(string name, string text, params ServerEventField[] fields) => Write(new(name, ServerEventLevel.Warning, text, fields));

    public void Error(string name, string text, params ServerEventField[] fields) => Write(new(name, ServerEventLevel.Error, text, fields));

}
