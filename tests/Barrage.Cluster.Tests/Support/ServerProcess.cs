using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests.Support;

/// <summary>The built dedicated server in its own process, in a cluster through the given Redis; its log is kept.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> log = [];

    public ServerProcess(RedisServer redis, string name)
    {
        Port = FreeUdpPort();
        Name = name;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(BuiltProgram.PathOf("Barrage.Server", "Barrage.Server.dll"));
        foreach (string arg in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--name", name,
            "--redis", redis.Address.ToString(), "--public-address", Address.ToString() })
            start.ArgumentList.Add(arg);
        process = Process.Start(start) ?? throw new InvalidOperationException("Barrage.Server did not start.");
        process.OutputDataReceived += (_, line) => Keep(line.Data);
        process.ErrorDataReceived += (_, line) => Keep(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }
    public string Name { get; }
    public ServerAddress Address => new("127.0.0.1", Port);

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (log)
                return [.. log];
        }
    }

    public int LinesWith(string text) => Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>SIGKILL: the server vanishes without a word to Redis or its players.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line == null)
            return;
        lock (log)
            log.Add(line);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
