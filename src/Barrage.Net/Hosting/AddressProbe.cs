using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;

namespace Barrage.Net.Hosting;

/// <summary>
/// Finds out whether an address reaches this server: a datagram with a random token that only
/// this process knows goes to the address, outside any session as discovery does, and the server
/// hears it on its own port (<see cref="ServerHost.Probe"/>). Another server at that address, or
/// nobody, never shows the token back.
/// </summary>
public sealed class AddressProbe
{
    private const uint Magic = 0x50475242; // "BRGP"
    private const int Size = 4 + TokenBytes;
    private const int TokenBytes = 16;

    private readonly byte[] datagram = new byte[Size];
    private volatile bool heard;

    public AddressProbe()
    {
        BitConverter.TryWriteBytes(datagram, Magic);
        RandomNumberGenerator.Fill(datagram.AsSpan(4));
    }

    public bool Heard => heard;

    /// <summary>Takes a probe that arrived on the server's port; false for any other datagram.</summary>
    public bool Hear(ReadOnlySpan<byte> received)
    {
        if (received.Length != Size || BitConverter.ToUInt32(received) != Magic)
            return false;
        if (CryptographicOperations.FixedTimeEquals(received, datagram))
            heard = true;
        return true;
    }

    /// <summary>
    /// Sends the probe to the address every quarter second until the server hears it or the time
    /// is up. Returns null when it reaches this server, otherwise what is wrong.
    /// </summary>
    public async Task<string?> ReachesAsync(ServerAddress address, TimeSpan wait, CancellationToken cancel)
    {
        IPAddress[] resolved;
        try
        {
            resolved = await Dns.GetHostAddressesAsync(address.Host, cancel).ConfigureAwait(false);
        }
        catch (SocketException failure)
        {
            return $"the public address {address} cannot be resolved: {failure.Message}";
        }
        if (resolved.Length == 0)
            return $"the public address {address} cannot be resolved";
        var target = new IPEndPoint(resolved[0], address.Port);
        var manager = new LiteNetManager(new DiscoveryListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = target.AddressFamily == AddressFamily.InterNetworkV6 };
        if (!manager.Start())
            return "no socket could be opened to send the probe";
        try
        {
            var deadline = DateTime.UtcNow + wait;
            while (!heard && DateTime.UtcNow < deadline)
            {
                manager.SendUnconnectedMessage(datagram, target);
                await Task.Delay(TimeSpan.FromMilliseconds(250), cancel).ConfigureAwait(false);
            }
            return heard ? null : $"the public address {address} does not reach this server: a probe sent there did not come back within {wait.TotalSeconds:0} s";
        }
        finally
        {
            manager.Stop();
        }
    }
}
