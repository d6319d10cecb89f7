/*
 * Opens real UDP sockets on loopback to check who may hold the server's port. Each test asks for
 * port 0 so that the system picks a free one, reads it back from LocalPort, and then tries to take
 * that port with a second server, a plain socket or a successor.
 */
using System.Net;
using System.Net.Sockets;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

/// <summary>The server's sockets share its port among themselves and with nobody else.</summary>
public sealed class ServerPortTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    public void A_second_server_on_a_port_that_is_taken_fails_to_start(int firstThreads, int secondThreads)
    {
        using var first = Transport(0, firstThreads);

        // Dispose runs only if the second server starts after all, so a failing test leaves no
        // socket open.
        Assert.Throws<SocketException>(() => Transport(first.LocalPort, secondThreads).Dispose());
    }

    [Fact]
    public void Another_program_cannot_bind_the_shared_port_even_asking_to_reuse_the_address()
    {
        using var server = Transport(0, 3);
        using var intruder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The raw level and option numbers are Linux's own, so other systems try the plain bind.
        if (OperatingSystem.IsLinux())
            intruder.SetRawSocketOption(1, 2, BitConverter.GetBytes(1));   // SO_REUSEADDR alone, as another user's program may

        Assert.Throws<SocketException>(() => intruder.Bind(new IPEndPoint(IPAddress.Loopback, server.LocalPort)));
    }

    [Fact]
    public void A_freed_shared_port_can_be_taken_again()
    {
        int port;
        using (var first = Transport(0, 3))
            port = first.LocalPort;

        using var again = Transport(port, 3);
        Assert.Equal(port, again.LocalPort);
    }

    private static LiteNetServerTransport Transport(int port, int threads) =>
        new(IPAddress.Loopback, port, 16, TimeSpan.FromSeconds(8), networkThreads: threads);
}
