using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Barrage.Net.Hosting;

/// <summary>Collects discovery answers; one entry per server address.</summary>
internal sealed class DiscoveryListener : ILiteNetEventListener
{
    private readonly Dictionary<string, DiscoveredHost> hosts = [];

    public IReadOnlyList<DiscoveredHost> Hosts => [.. hosts.Values];

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (DiscoveryMessages.TryReadAnswer(reader.GetRemainingBytesSpan(), out string name, out int port, out int players, out int rooms))
        {
            var address = new IPEndPoint(remoteEndPoint.Address, port);
            hosts[address.ToString()] = new DiscoveredHost(name, address, players, rooms);
        }
        reader.Recycle();
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => reader.Recycle();

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }
}
