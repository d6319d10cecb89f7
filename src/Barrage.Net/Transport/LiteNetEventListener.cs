using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// A LiteNetLib listener that ignores what it is not told to handle: incoming packets are recycled
/// and connection requests refused unless a subclass says otherwise.
/// </summary>
public abstract class LiteNetEventListener : ILiteNetEventListener
{
    public virtual void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public virtual void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    public virtual void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public virtual void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => reader.Recycle();

    public virtual void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    public virtual void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public virtual void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    public virtual void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    public virtual void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }
}
