namespace Barrage.Engine.Platform;

/// <summary>Drops every line: the window's default when no log was asked for.</summary>
public sealed class SilentLog : IGameLog
{
    public void Write(string line) { }
}
