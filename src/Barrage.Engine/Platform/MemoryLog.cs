namespace Barrage.Engine.Platform;

/// <summary>Keeps the last lines in memory, for tests and for headless runs.</summary>
public sealed class MemoryLog : IGameLog
{
    private const int Capacity = 2000;
    private readonly Queue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public void Write(string line)
    {
        if (lines.Count == Capacity) lines.Dequeue();
        lines.Enqueue(line);
    }

    public bool Contains(string line) => lines.Contains(line);
}
