using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Barrage.Net.Protocol;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// The server's UDP side over LiteNetLib. Peers get ids of our own that are never reused, because
/// the library reuses its peer ids. Unconnected datagrams go to <see cref="UnconnectedHandler"/>
/// (local-network discovery).
/// </summary>
public sealed class LiteNetServerTransport : LiteNetEventListener, IServerTransport
{
    private readonly LiteNetManager manager;
    private readonly int maxPeers;
    private readonly string connectionKey;
    private readonly bool manualMode;
    private readonly Dictionary<int, LiteNetPeer> peers = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastUpdate;
    private IServerTransportEvents? events;
    private int nextPeerId;

    /// <param name="bindAddress">Where to listen: <see cref="IPAddress.Any"/> for the network, loopback for tests.</param>
    /// <param name="port">0 picks a free port; see <see cref="LocalPort"/>.</param>
    /// <param name="connectionKey">Must match the clients' (<see cref="Server.ServerSettings.ConnectionKey"/>).</param>
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxPeers, TimeSpan disconnectTimeout,
        bool manualMode = false, string connectionKey = NetworkDefaults.ConnectionKey)
    {
        this.maxPeers = maxPeers;
        this.connectionKey = connectionKey;
        this.manualMode = manualMode;
        manager = new LiteNetManager(this)
        {
            DisconnectTimeout = (int)disconnectTimeout.TotalMilliseconds,
            PingInterval = LiteNetDelivery.PingIntervalFor(disconnectTimeout),
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            // Without it the library would reassemble a peer's message of any size before our
            // 8 KiB check sees it; with it at most a few dozen fragments wait per message.
            MaxFragmentsCount = LiteNetDelivery.FragmentsFor(ProtocolLimits.MaxServerMessageBytes),
        };
        bool started = manualMode
            ? manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port)
            : manager.Start(bindAddress, IPAddress.IPv6Any, port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>Answers a datagram from outside any connection; returns the reply or null to stay silent.</summary>
    public Func<ReadOnlySpan<byte>, byte[]?>? UnconnectedHandler { get; set; }

    public void Poll(IServerTransportEvents events)
    {
        this.events = events;
        if (manualMode)
            ManualUpdate();
        manager.PollEvents();
        this.events = null;
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (peers.TryGetValue(peerId, out var peer))
            peer.Send(message, LiteNetDelivery.For(peer, message.Length, delivery));
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason)
    {
        if (peers.Remove(peerId, out var peer))
            manager.DisconnectPeer(peer, DisconnectReason.Encode(cause, reason));
    }

    public void Flush()
    {
        if (manualMode)
            ManualUpdate();
        else
            manager.TriggerUpdate();
    }

    public void Dispose() => manager.Stop(sendDisconnectMessages: true);

    public override void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= maxPeers)
            request.Reject(DisconnectReason.Encode(DisconnectCause.Refused, "The server is full."));
        else
            request.AcceptIfKey(connectionKey);
    }

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        int peerId = ++nextPeerId;
        peer.Tag = peerId;
        peers[peerId] = peer;
        events?.OnPeerConnected(peerId, peer.ToString() ?? "");
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int peerId && peers.Remove(peerId))
            events?.OnPeerDisconnected(peerId, Describe(info.Reason));
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is int peerId && peers.ContainsKey(peerId))
            events?.OnPeerMessage(peerId, reader.GetRemainingBytesSpan());
        reader.Recycle();
    }

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        byte[]? reply = UnconnectedHandler?.Invoke(reader.GetRemainingBytesSpan());
        reader.Recycle();
        if (reply != null)
            manager.SendUnconnectedMessage(reply, remoteEndPoint);
    }

    private static string Describe(LiteNetLib.DisconnectReason reason) => reason switch
    {
        LiteNetLib.DisconnectReason.Timeout => "timed out",
        LiteNetLib.DisconnectReason.RemoteConnectionClose => "the game closed the connection",
        _ => reason.ToString(),
    };

    private void ManualUpdate()
    {
        var now = clock.Elapsed;
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
    }
}
