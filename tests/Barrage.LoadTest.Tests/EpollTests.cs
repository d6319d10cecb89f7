using System.Net;
using System.Net.Sockets;

namespace Barrage.LoadTest.Tests;

/// <summary>
/// A cluster's redirect gives a client a new socket, which may reuse the old one's number: watching
/// it again must work and wake the client with its tag, whether the number is new or still watched.
/// </summary>
public class EpollTests
{
    [Fact]
    public void A_socket_watched_again_under_a_new_tag_wakes_with_the_new_tag()
    {
        using var epoll = new Epoll();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        epoll.Add(socket.Handle, 1);
        epoll.Add(socket.Handle, 7);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.SendTo([1, 2, 3], socket.LocalEndPoint!);
        Span<int> ready = stackalloc int[4];
        // The datagram is on loopback already; the timeout only keeps a broken wait from hanging the suite.
        int count = epoll.Wait(ready, 10_000);
        Assert.Equal([7], ready[..count].ToArray());
    }
}
