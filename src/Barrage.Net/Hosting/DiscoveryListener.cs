/*
 * Gathers valid discovery answers while LanDiscovery polls the manager, then gives them out
 * through Hosts; polling and reading share one thread, so nothing is locked.
 */
using System.Net;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.Net.Hosting;

/// <summary>Collects discovery answers; one entry per server address.</summary>
internal sealed class DiscoveryListener : LiteNetEventListener
{
    private readonly Dictionary<string, DiscoveredHost> hosts = [];

    /// <summary>
    /// Copies the values on each read, so a returned list doesn't change when later answers arrive.
    /// </summary>
    public IReadOnlyList<DiscoveredHost> Hosts => [.. hosts.Values];

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (DiscoveryMessages.TryReadAnswer(reader.GetRemainingBytesSpan(), out string name, out int port, out int players, out int rooms))
        {
            // The IP comes from the datagram's sender, the port from the answer's content.
            var address = new IPEndPoint(remoteEndPoint.Address, port);
            // A repeated answer from the same address and port replaces the earlier entry.
            hosts[address.ToString()] = new DiscoveredHost(name, address, players, rooms);
        }
        reader.Recycle();
    }
}
