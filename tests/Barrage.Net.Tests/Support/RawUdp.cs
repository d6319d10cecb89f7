using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Barrage.Net.Tests.Support;

/// <summary>
/// Sends UDP datagrams with any source address on 127.0.0.1, through a raw socket that writes the IP
/// header itself; that needs root (or CAP_NET_RAW), which <see cref="RawUdpFactAttribute"/> checks.
/// </summary>
internal sealed class RawUdp : IDisposable
{
    private const int IpHeaderSize = 20;
    private const int UdpHeaderSize = 8;

    private readonly Socket socket;

    public RawUdp()
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.HeaderIncluded, true);
    }

    /// <summary>Null when this process may forge source addresses; otherwise why not.</summary>
    public static string? Unavailable()
    {
        try
        {
            using var probe = new RawUdp();
            return null;
        }
        catch (SocketException error)
        {
            return $"forging source addresses needs a raw socket with the IP header included (root or CAP_NET_RAW): {error.SocketErrorCode}";
        }
    }

    public void Send(IPEndPoint from, IPEndPoint to, ReadOnlySpan<byte> payload)
    {
        var packet = new byte[IpHeaderSize + UdpHeaderSize + payload.Length];
        var ip = packet.AsSpan(0, IpHeaderSize);
        ip[0] = 0x45;
        BinaryPrimitives.WriteUInt16BigEndian(ip[2..], (ushort)packet.Length);
        ip[8] = 64;
        ip[9] = (byte)ProtocolType.Udp;
        from.Address.TryWriteBytes(ip[12..16], out _);
        to.Address.TryWriteBytes(ip[16..20], out _);
        BinaryPrimitives.WriteUInt16BigEndian(ip[10..], Checksum(ip));
        var udp = packet.AsSpan(IpHeaderSize);
        BinaryPrimitives.WriteUInt16BigEndian(udp, (ushort)from.Port);
        BinaryPrimitives.WriteUInt16BigEndian(udp[2..], (ushort)to.Port);
        BinaryPrimitives.WriteUInt16BigEndian(udp[4..], (ushort)(UdpHeaderSize + payload.Length));
        // A UDP checksum of zero means none, which IPv4 allows.
        payload.CopyTo(udp[UdpHeaderSize..]);
        socket.SendTo(packet, new IPEndPoint(to.Address, 0));
    }

    public void Dispose() => socket.Dispose();

    private static ushort Checksum(ReadOnlySpan<byte> header)
    {
        uint sum = 0;
        for (int i = 0; i < header.Length; i += 2)
            sum += BinaryPrimitives.ReadUInt16BigEndian(header[i..]);
        while (sum > 0xFFFF)
            sum = (sum & 0xFFFF) + (sum >> 16);
        return (ushort)~sum;
    }
}

/// <summary>A test that forges source addresses; skipped, with the reason, where the process may not.</summary>
internal sealed class RawUdpFactAttribute : FactAttribute
{
    public RawUdpFactAttribute()
    {
        if (RawUdp.Unavailable() is { } reason)
            Skip = reason;
    }
}
