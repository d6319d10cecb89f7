using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
    public ServerProcess(RedisServer redis, string name) : this(name, ["--redis", redis.Address.ToString(), "--public-address", "127.0.0.1:{port}"])
    {
    }

    /// <param name="args">The server's flags besides --port and --name; "{port}" stands for its own port, "{admin}" for a free TCP port on loopback (<see cref="AdminPort"/>).</param>
    /// <param name="environment">Variables set for the server's process.</param>
    /// <param name="waitForListening">Whether to wait until the server listens; otherwise the test watches it start (or end).</param>
    public ServerProcess(string name, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null, bool waitForListening = true)
    {
        Name = name;
        this.args = args;
        this.environment = environment ?? new Dictionary<string, string>();
        for (int attempt = 1; ; attempt++)
        {
            Port = FreeUdpPort();
            AdminPort = FreeTcpPort();
            process = Start();
            if (!waitForListening)
                return;
            // The admin port is bound after the UDP port, and another test may take the free port meanwhile.
            bool usesAdmin = args.Any(a => a.Contains("{admin}", StringComparison.Ordinal));
            bool Started() => LinesWith("listening on UDP port") > 0 && (!usesAdmin || LinesWith("admin_listening") > 0);
            var waited = Stopwatch.StartNew();
            while (!Started() && !process.HasExited && LinesWith("cannot serve the admin port") == 0 && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(10);
            if (Started())
                return;
            Kill();
            if (attempt == 5 || (LinesWith("cannot listen on port") == 0 && LinesWith("cannot serve the admin port") == 0))
                throw new InvalidOperationException($"Barrage.Server {name} did not start: {string.Join(" | ", Log)}");
            lock (log)
            {
                log.Clear();
                generation++;
            }
        }
    }

    private readonly IReadOnlyList<string> args;
    private readonly IReadOnlyDictionary<string, string> environment;

    public int Port { get; private set; }

    /// <summary>The TCP port that "{admin}" in the flags stands for.</summary>
    public int AdminPort { get; private set; }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the process to end by itself and gives its exit code.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
            throw new TimeoutException($"Barrage.Server {Name} did not end within {limit.TotalSeconds:0} s.");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the server to stop as a service manager does.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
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

    private Process Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(BuiltProgram.PathOf("Barrage.Server", "Barrage.Server.dll"));
        foreach (string arg in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--name", Name,
            "--identity-key", Path.Combine(keyFolder.FullName, "identity-key.pem") }.Concat(args))
            start.ArgumentList.Add(arg.Replace("{port}", Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{admin}", AdminPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        foreach (var (variable, value) in environment)
            start.Environment[variable] = value;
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

    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

        private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
