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
/// (local-network discovery).
/// </summary>
public sealed class LiteNetServerTransport : LiteNetEventListener, IServerTransport
{
    private readonly LiteNetManager manager;
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    /// <summary>The library sends its goodbye at once and repeats it a few times; a session seals it this long.</summary>
    private static readonly TimeSpan ClosingLinger = TimeSpan.FromSeconds(2);

    private readonly ServerSessionLayer sessions;
    private readonly int maxPeers;
    private readonly int maxPeersPerAddress;
    private readonly string connectionKey;
    private readonly bool manualMode;
    private readonly Dictionary<int, LiteNetPeer> peers = [];
    private readonly Dictionary<int, ServerSession?> peerSessions = [];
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
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxPeers, TimeSpan disconnectTimeout,
        bool manualMode = false, string connectionKey = NetworkDefaults.ConnectionKey,
        int maxPeersPerAddress = ServerSettings.DefaultMaxPeersPerAddress, TimeProvider? time = null)
    {
        this.maxPeers = maxPeers;
        this.maxPeersPerAddress = maxPeersPerAddress;
        this.connectionKey = connectionKey;
        this.manualMode = manualMode;
        // The layer allows twice the peers, so that a game past a limit reaches the library and is
        // told why it is refused, while what the layer holds stays bounded; a refused game's
        // session is forgotten once it has been quiet for two timeouts.
        sessions = new ServerSessionLayer(2 * maxPeersPerAddress, 2 * maxPeers, 2 * disconnectTimeout, ClosingLinger, time);
        manager = new LiteNetManager(this, sessions)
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
        sessions.Attach(manager);
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>Datagrams the session layer dropped: forged, replayed, outside any session or malformed.</summary>
    public long DroppedDatagrams => sessions.DroppedDatagrams;

    /// <summary>Of the dropped datagrams, those signed correctly but seen before.</summary>
    public long ReplayedDatagrams => sessions.ReplayedDatagrams;

    internal ServerSessionLayer Sessions => sessions;

    /// <summary>Answers a datagram from outside any connection; returns the reply or null to stay silent.</summary>
    public Func<ReadOnlySpan<byte>, byte[]?>? UnconnectedHandler { get; set; }

    public void Poll(IServerTransportEvents events)
    {
        this.events = events;
        if (manualMode)
            ManualUpdate();
        manager.PollEvents();
        this.events = null;
        if (clock.Elapsed - lastSweep >= SweepInterval)
        {
            lastSweep = clock.Elapsed;
            sessions.ForgetIdleSessions();
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (peers.TryGetValue(peerId, out var peer))
            peer.Send(message, LiteNetDelivery.For(peer, message.Length, delivery));
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason)
    {
        if (!peers.Remove(peerId, out var peer))
            return;
        CountOut(peerId, peer);
        manager.DisconnectPeer(peer, DisconnectReason.Encode(cause, reason));
    }

    public byte[]? ResumeSecretOf(int peerId) => peerSessions.GetValueOrDefault(peerId)?.Mac.ResumeSecret;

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
        peer.Tag = peerId;
        peers[peerId] = peer;
        peerSessions[peerId] = sessions.SessionAt(peer);
        peersPerAddress[peer.Address] = peersPerAddress.GetValueOrDefault(peer.Address) + 1;
        events?.OnPeerConnected(peerId, peer.ToString() ?? "");
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int peerId || !peers.Remove(peerId))
            return;
        CountOut(peerId, peer);
        // A goodbye from the game is a leave; anything else lost the peer, which may come back.
        var cause = info.Reason == LiteNetLib.DisconnectReason.RemoteConnectionClose ? DisconnectCause.ClientRequest : DisconnectCause.Timeout;
        events?.OnPeerDisconnected(peerId, cause, Describe(info.Reason));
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

    private void CountOut(int peerId, LiteNetPeer peer)
    {
        if (peerSessions.Remove(peerId, out var session))
            sessions.Close(session);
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

    private void ManualUpdate()
    {
        var now = clock.Elapsed;
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
    }
}
