using System.Net;
using System.Net.Sockets;

namespace Barrage.Net.Tests.Support;

/// <summary>
/// A relay on 127.0.0.1 between one game and the server, pumped by the test. The server sees the
/// relay's socket as the game's address, so a datagram the test sends from it carries exactly the
/// source address an attacker would forge; the relay also keeps what passed, for replays and sizes.
/// A game started later through the same relay sends from the same address, as a restarted game does.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket gameSide = Bound();
    private readonly Socket serverSide = Bound();
    private readonly IPEndPoint server;
    private readonly byte[] buffer = new byte[65536];
    private EndPoint? game;

    public UdpRelay(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
    }

    /// <summary>Where the game connects to.</summary>
    public int Port => ((IPEndPoint)gameSide.LocalEndPoint!).Port;

    /// <summary>The game's address as the server sees it.</summary>
    public IPEndPoint Address => (IPEndPoint)serverSide.LocalEndPoint!;

    public List<byte[]> FromGame { get; } = [];

    /// <summary>Changes what the game sends on its way, as something on the path could; what was changed is kept.</summary>
    public Func<byte[], byte[]>? Rewrite { get; set; }

    /// <summary>Changes what the server sends on its way to the game.</summary>
    public Func<byte[], byte[]>? RewriteToGame { get; set; }
    public List<byte[]> FromServer { get; } = [];

    /// <summary>Passes on everything waiting on either side.</summary>
    public void Pump()
    {
        while (gameSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length = gameSide.ReceiveFrom(buffer, ref from);
            game = from;
            var datagram = Rewrite?.Invoke(buffer[..length]) ?? buffer[..length];
            FromGame.Add(datagram);
            serverSide.SendTo(datagram, server);
        }
        while (serverSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length = serverSide.ReceiveFrom(buffer, ref from);
            var datagram = RewriteToGame?.Invoke(buffer[..length]) ?? buffer[..length];
            FromServer.Add(datagram);
            if (game != null)
                gameSide.SendTo(datagram, game);
        }
    }

    /// <summary>Sends a datagram to the server from the game's address.</summary>
    public void Forge(ReadOnlySpan<byte> datagram) => serverSide.SendTo(datagram, server);

    /// <summary>Sends a datagram to the game from the server's address, as the game sees it.</summary>
    public void ForgeToGame(ReadOnlySpan<byte> datagram)
    {
        if (game != null)
            gameSide.SendTo(datagram, game);
    }

    public void Dispose()
    {
        gameSide.Dispose();
        serverSide.Dispose();
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
