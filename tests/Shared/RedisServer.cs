using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Barrage.Net;

namespace Barrage.TestSupport;

/// <summary>
/// A redis-server of a test's (or a benchmark's) own: an ephemeral port (or the one given), a temporary folder, nothing saved to disk.
/// It can be stopped and started again on the same port; disposing stops it and removes the folder.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("barrage-redis-").FullName;
    private readonly string? password;
    private Process? process;

    /// <summary>A given port must be free: a Redis that other work runs there would answer the ping and be taken for this one.</summary>
    /// <param name="password">Redis's requirepass: clients must give it.</param>
    public RedisServer(int port = 0, string? password = null)
    {
        this.password = password;
        Port = port != 0 ? EnsureFree(port) : FreeTcpPort();
        Start();
    }

    public int Port { get; }

    public ServerAddress Address => new("127.0.0.1", Port);

    public void Start()
    {
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", folder, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(arg);
        if (password != null)
        {
            start.ArgumentList.Add("--requirepass");
            start.ArgumentList.Add(password);
        }
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        }
        catch (System.ComponentModel.Win32Exception missing)
        {
            throw new InvalidOperationException("redis-server is not installed: run scripts/install-packages.sh redis-server.", missing);
        }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!Answers())
        {
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException($"redis-server on port {Port} did not answer (exit {(process.HasExited ? process.ExitCode : -1)}).");
            Thread.Sleep(20);
        }
    }

    /// <summary>Kills Redis at once, as a crash or a lost machine would.</summary>
    public void Stop()
    {
        // Nothing to do when already stopped, so Dispose may follow Stop.
        if (process is not { HasExited: false })
            return;
        process.Kill();
        process.WaitForExit(10_000);
        process.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[64];
            stream.ReadTimeout = 1000;
            int read = stream.Read(buffer);
            // With a password Redis answers a ping without it by asking for it, which shows it is up too.
            return read > 0 && (buffer[0] == (byte)'+' || (password != null && buffer[0] == (byte)'-'));
        }
        catch (Exception error) when (error is SocketException or IOException)
        {
            return false;
        }
    }

    private static int EnsureFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return port;
        }
        catch (SocketException error)
        {
            throw new InvalidOperationException($"TCP port {port} for Redis is taken ({error.SocketErrorCode}).", error);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener closes on return, which frees the port for
    /// Redis.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
