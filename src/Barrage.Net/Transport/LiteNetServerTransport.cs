using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Transport.Sessions;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// The server's UDP side over LiteNetLib, on the session layer (<see cref="ServerSessionLayer"/>):
/// a peer gets a slot only after answering a challenge from its address, and every datagram after
/// that is sealed to its session. Peers get ids of our own that are never reused, because the
/// library reuses its peer ids. Unconnected datagrams go to <see cref="UnconnectedHandler"/>
/// (local-network discovery). The library runs in manual mode on the caller's thread
/// (<see cref="ServerNetManager"/>): <see cref="Poll"/> receives, <see cref="Send"/> queues, and
/// <see cref="Flush"/> sends what was queued for the peers sent to since the last flush.
/// </summary>
public sealed class LiteNetServerTransport : LiteNetEventListener, IServerTransport
{
    private readonly ServerNetManager manager;
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    /// <summary>How often the library's clocks move: pings, resends, timeouts, acknowledgements not yet sent.</summary>
    private static readonly TimeSpan UpdateInterval = TimeSpan.FromMilliseconds(15);

    /// <summary>
    /// The most one update moves the library's clocks: after a stall of the server's thread the
    /// peers' datagrams are still waiting in the socket, so they must not count as silent for it.
    /// </summary>
    private static readonly TimeSpan LongestUpdateStep = TimeSpan.FromMilliseconds(100);

    /// <summary>The socket's receive buffer asked for: some tens of milliseconds of 10,000 players' datagrams (the system may give less).</summary>
    private const int ReceiveBufferBytes = 8 << 20;

    /// <summary>The library sends its goodbye at once and repeats it a few times; a session seals it this long.</summary>
    private static readonly TimeSpan ClosingLinger = TimeSpan.FromSeconds(2);

    private readonly ServerSessionLayer sessions;
    private readonly int maxPeers;
    private readonly int maxPeersPerAddress;
    private readonly string connectionKey;
    private readonly Dictionary<int, ConnectedPeer> peers = [];
    private readonly PeerSendLanes sendLanes;
    private readonly Dictionary<IPAddress, int> peersPerAddress = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastUpdate;
    private TimeSpan lastSweep;
    private IServerTransportEvents? events;
    private int nextPeerId;

    /// <param name="bindAddress">Where to listen: <see cref="IPAddress.Any"/> for the network, loopback for tests.</param>
    /// <param name="port">0 picks a free port; see <see cref="LocalPort"/>.</param>
    /// <param name="connectionKey">Must match the clients' (<see cref="ServerSettings.ConnectionKey"/>).</param>
    /// <param name="maxPeersPerAddress">Peers one address may hold (<see cref="ServerSettings.MaxPeersPerAddress"/>).</param>
    /// <param name="time">The clock of the challenge's cookies; tests move it by hand.</param>
    /// <param name="sendThreads">Threads that send once the server is busy (<see cref="PeerSendLanes"/>); null picks by the cores.</param>
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxPeers, TimeSpan disconnectTimeout,
        string connectionKey = NetworkDefaults.ConnectionKey,
        int maxPeersPerAddress = ServerSettings.DefaultMaxPeersPerAddress, TimeProvider? time = null, int? sendThreads = null)
    {
        this.maxPeers = maxPeers;
        this.maxPeersPerAddress = maxPeersPerAddress;
        this.connectionKey = connectionKey;
        // The layer allows twice the peers, so that a game past a limit reaches the library and is
        // told why it is refused, while what the layer holds stays bounded; a refused game's
        // session is forgotten once it has been quiet for two timeouts.
        sessions = new ServerSessionLayer(2 * maxPeersPerAddress, 2 * maxPeers, 2 * disconnectTimeout, ClosingLinger, time);
        manager = new ServerNetManager(this, sessions)
        {
            DisconnectTimeout = (int)disconnectTimeout.TotalMilliseconds,
            PingInterval = LiteNetDelivery.PingIntervalFor(disconnectTimeout),
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            // Packets return to the pool once sent or acknowledged; with thousands of peers many are
            // out at once (tens of thousands when 10,000 players fall behind), and a pool that runs
            // dry allocates and feeds the collector. It holds only what was once out, so a duel's
            // embedded server keeps a handful.
            PacketPoolSize = 65536,
            // Without it the library would reassemble a peer's message of any size before our
            // 8 KiB check sees it; with it at most a few dozen fragments wait per message.
            MaxFragmentsCount = LiteNetDelivery.FragmentsFor(ProtocolLimits.MaxServerMessageBytes),
        };
        if (!manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        manager.WidenReceiveBuffer(ReceiveBufferBytes);
        sessions.Attach(manager);
        sendLanes = new PeerSendLanes(sendThreads ?? PeerSendLanes.DefaultLaneCount);
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>Datagrams the session layer dropped: forged, replayed, outside any session or malformed.</summary>
    public long DroppedDatagrams => sessions.DroppedDatagrams;

    /// <summary>Of the dropped datagrams, those signed correctly but seen before.</summary>
    public long ReplayedDatagrams => sessions.ReplayedDatagrams;

    internal ServerSessionLayer Sessions => sessions;

    internal PeerSendLanes SendLanes => sendLanes;

    /// <summary>Answers a datagram from outside any connection; returns the reply or null to stay silent.</summary>
    public Func<ReadOnlySpan<byte>, byte[]?>? UnconnectedHandler { get; set; }

    /// <summary>Receives what waits on the socket (a bounded batch) and moves the library's clocks when they are due.</summary>
    public void Poll(IServerTransportEvents events)
    {
        this.events = events;
        manager.ReceiveWaiting(manager.MaxPacketPerManualReceive);
        var now = clock.Elapsed;
        // The update moves every peer, which only one thread at a time may do: it waits for a
        // moment when no lane sends, and past a few intervals for the lanes to finish.
        if (now - lastUpdate >= UpdateInterval && (sendLanes.IsIdle || now - lastUpdate >= 3 * UpdateInterval))
        {
            sendLanes.Quiesce();
            var step = now - lastUpdate;
            manager.ManualUpdate((float)(step < LongestUpdateStep ? step : LongestUpdateStep).TotalMilliseconds);
            lastUpdate = now;
        }
        this.events = null;
        if (now - lastSweep >= SweepInterval)
        {
            lastSweep = now;
            sessions.ForgetIdleSessions();
        }
    }

    /// <summary>
    /// Waits until a datagram arrives, at most until the library's next update is due (and never
    /// longer than <paramref name="limit"/>); returns at once when one is waiting already.
    /// </summary>
    public void WaitForTraffic(TimeSpan limit)
    {
        var untilUpdate = lastUpdate + UpdateInterval - clock.Elapsed;
        manager.WaitForData(untilUpdate < limit ? untilUpdate : limit);
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!peers.TryGetValue(peerId, out var connected))
            return;
        connected.Peer.Send(message, LiteNetDelivery.For(connected.Peer, message.Length, delivery));
        sendLanes.Queue(connected);
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason)
    {
        if (!peers.Remove(peerId, out var connected))
            return;
        CountOut(connected);
        // What was queued for the peer (a refusal's explanation, say) goes out before the goodbye.
        sendLanes.Quiesce();
        ServerNetManager.Flush(connected.Peer);
        manager.DisconnectPeer(connected.Peer, DisconnectReason.Encode(cause, reason));
    }

    public byte[]? ResumeSecretOf(int peerId) => peers.GetValueOrDefault(peerId)?.Session?.Mac.ResumeSecret;

    /// <summary>Sends what was queued since the last flush, one datagram a peer where the messages fit in one.</summary>
    public void Flush() => sendLanes.Release();

    public void Dispose()
    {
        sendLanes.Dispose();
        manager.Stop(sendDisconnectMessages: true);
        manager.FreeBuffers();
    }

    public override void OnConnectionRequest(LiteConnectionRequest request)
    {
        string? refusal = manager.ConnectedPeersCount >= maxPeers ? "The server is full."
            : peersPerAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= maxPeersPerAddress
                ? $"This server takes at most {maxPeersPerAddress} games from one address."
                : null;
        if (refusal != null)
            request.Reject(DisconnectReason.Encode(DisconnectCause.Refused, refusal));
        if (refusal != null || request.AcceptIfKey(connectionKey) == null)
            sessions.Close(sessions.SessionAt(request.RemoteEndPoint));
    }

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        int peerId = ++nextPeerId;
        var connected = new ConnectedPeer(peerId, peer, sessions.SessionAt(peer));
        peer.Tag = connected;
        peers[peerId] = connected;
        peersPerAddress[peer.Address] = peersPerAddress.GetValueOrDefault(peer.Address) + 1;
        events?.OnPeerConnected(peerId, peer.ToString() ?? "");
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ConnectedPeer connected || !peers.Remove(connected.PeerId))
            return;
        CountOut(connected);
        // A goodbye from the game is a leave; anything else lost the peer, which may come back.
        var cause = info.Reason == LiteNetLib.DisconnectReason.RemoteConnectionClose ? DisconnectCause.ClientRequest : DisconnectCause.Timeout;
        events?.OnPeerDisconnected(connected.PeerId, cause, Describe(info.Reason));
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is ConnectedPeer connected && peers.ContainsKey(connected.PeerId))
        {
            // A reliable message is acknowledged with the next flush rather than the next update.
            if (deliveryMethod != DeliveryMethod.Unreliable)
                sendLanes.Queue(connected);
            events?.OnPeerMessage(connected.PeerId, reader.GetRemainingBytesSpan());
        }
        reader.Recycle();
    }

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        byte[]? reply = UnconnectedHandler?.Invoke(reader.GetRemainingBytesSpan());
        reader.Recycle();
        if (reply != null)
            manager.SendUnconnectedMessage(reply, remoteEndPoint);
    }

    private void CountOut(ConnectedPeer connected)
    {
        var peer = connected.Peer;
        sessions.Close(connected.Session);
        if (peersPerAddress.GetValueOrDefault(peer.Address) <= 1)
            peersPerAddress.Remove(peer.Address);
        else
            peersPerAddress[peer.Address]--;
    }

    private static string Describe(LiteNetLib.DisconnectReason reason) => reason switch
    {
        LiteNetLib.DisconnectReason.Timeout => "timed out",
        LiteNetLib.DisconnectReason.RemoteConnectionClose => "the game closed the connection",
        _ => reason.ToString(),
    };
}
