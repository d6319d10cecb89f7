namespace Barrage.Engine.Platform;

/// <summary>Writes every line to standard output.</summary>
public sealed class ConsoleLog : IGameLog
{
    public void Write(string line) => Console.WriteLine(line);
}
