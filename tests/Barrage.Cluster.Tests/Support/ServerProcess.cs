using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests.Support;

/// <summary>The built dedicated server in its own process, in a cluster through the given Redis; its log is kept.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly List<string> log = [];
    // The server makes its identity key here at its first start, never in the user's data folder.
    private readonly DirectoryInfo keyFolder = Directory.CreateTempSubdirectory("barrage-server-key");
    private Process process;
    private int generation;

    /// <summary>
    /// Starts the server on a free port and waits until it listens. A port that another process
    /// took between the probe and the server's bind (three suites at once open many sockets) is
    /// given up for another one.
    /// </summary>
    public ServerProcess(RedisServer redis, string name)
    {
        Name = name;
        for (int attempt = 1; ; attempt++)
        {
            Port = FreeUdpPort();
            process = Start(redis);
            var waited = Stopwatch.StartNew();
            while (LinesWith("listening on UDP port") == 0 && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(10);
            if (LinesWith("listening on UDP port") > 0)
                return;
            Kill();
            if (attempt == 5 || LinesWith("cannot listen on port") == 0)
                throw new InvalidOperationException($"Barrage.Server {name} did not start: {string.Join(" | ", Log)}");
            lock (log)
            {
                log.Clear();
                generation++;
            }
        }
    }

    public int Port { get; private set; }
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
        keyFolder.Delete(recursive: true);
    }

    private Process Start(RedisServer redis)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(BuiltProgram.PathOf("Barrage.Server", "Barrage.Server.dll"));
        foreach (string arg in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--name", Name,
            "--redis", redis.Address.ToString(), "--public-address", Address.ToString(),
            "--identity-key", Path.Combine(keyFolder.FullName, "identity-key.pem") })
            start.ArgumentList.Add(arg);
        var started = Process.Start(start) ?? throw new InvalidOperationException("Barrage.Server did not start.");
        int mine = generation;
        started.OutputDataReceived += (_, line) => Keep(line.Data, mine);
        started.ErrorDataReceived += (_, line) => Keep(line.Data, mine);
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    /// <summary>Lines of a process given up for another port are not this server's.</summary>
    private void Keep(string? line, int of)
    {
        lock (log)
        {
            if (line != null && of == generation)
                log.Add(line);
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
