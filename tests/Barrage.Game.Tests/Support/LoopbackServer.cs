using System.Net;
using Barrage.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Game.Tests.Support;

/// <summary>A real room server on 127.0.0.1 at an ephemeral port, polled on its own thread.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly RoomServer server;
    private readonly LiteNetServerTransport transport;
    private readonly Thread thread;
    private volatile bool stopping;

    public LoopbackServer(ServerSettings? settings = null)
    {
        settings ??= new ServerSettings();
        transport = new LiteNetServerTransport(IPAddress.Loopback, 0, settings.MaxPeers, settings.DisconnectTimeout);
        server = new RoomServer(transport, settings);
        thread = new Thread(Run) { IsBackground = true, Name = "test room server" };
        thread.Start();
    }

    public int Port => transport.LocalPort;

    /// <summary>
    /// Games keep trying to connect for longer than a player would: when every test project runs
    /// at once the machine can be slow to answer the first packets.
    /// </summary>
    public ConnectionSettings ClientSettings => new() { Host = "127.0.0.1", Port = Port, ConnectTimeout = TimeSpan.FromSeconds(20) };

    private void Run()
    {
        while (!stopping)
        {
            server.Poll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        server.Dispose();
    }
}
