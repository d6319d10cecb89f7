using Xunit.Abstractions;

namespace Barrage.Cluster.Tests.Support;

/// <summary>Writes the servers' logs to the test's output, so a failure shows what the servers did.</summary>
internal sealed class LogsOnFailure(ITestOutputHelper output, params ServerProcess[] servers) : IDisposable
{
    public void Dispose()
    {
        foreach (var server in servers)
        {
            foreach (string line in server.Log)
                output.WriteLine($"[{server.Name}] {line}");
        }
    }
}
