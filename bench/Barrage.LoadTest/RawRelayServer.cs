using System.Net;
using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// The baseline server: LiteNetLib alone, pairing the two peers that name the same room in their
/// connection request and passing each packet to the partner (calls to both, like the room server),
/// with no protocol of ours on top. It runs the library the fastest way it offers: packets are
/// handled on the library's receive thread as they arrive, and every relay wakes the library's send
/// logic at once. Told to, it makes a fault (<see cref="RelayFault"/>) for the tool's checks to catch.
/// </summary>
internal sealed class RawRelayServer : LiteNetEventListener, IDisposable
{
    private readonly LiteNetManager manager;
    private readonly Lock gate = new();
    private readonly RelayRoutes<LiteNetPeer> routes;
    private long received;
    private long relayed;

    public RawRelayServer(int port, RelayFault fault = RelayFault.None)
    {
        routes = new RelayRoutes<LiteNetPeer>(fault);
        manager = new LiteNetManager(this) { IPv6Enabled = false, DisconnectTimeout = 20_000, UnsyncedEvents = true };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException($"the raw relay cannot listen on UDP port {port}.");
    }

    public int Port => manager.LocalPort;

    public long Received => Interlocked.Read(ref received);

    public long Relayed => Interlocked.Read(ref relayed);

    public void Dispose() => manager.Stop();

    /// <summary>
    /// The request holds the key and the room; one without both, or for a room that has its two
    /// players, is refused. The peer is seated once accepted: the library reports it connected
    /// from inside <see cref="LiteConnectionRequest.Accept"/>, before the peer is handed back.
    /// </summary>
    public override void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (!request.Data.TryGetString(out string? key) || key != NetworkDefaults.ConnectionKey || !request.Data.TryGetInt(out int room) || room < 0)
        {
            request.Reject();
            return;
        }
        var peer = request.Accept();
        bool seated;
        lock (gate)
            seated = routes.Join(peer, room);
        if (!seated)
            peer.Disconnect();
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (gate)
            routes.Leave(peer);
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        var kind = data.Length > 0 && data[0] == (byte)TrafficKind.Call ? TrafficKind.Call : TrafficKind.State;
        (LiteNetPeer? First, LiteNetPeer? Second) targets;
        lock (gate)
            targets = routes.Route(peer, kind);
        Interlocked.Increment(ref received);
        Relay(targets.First, data, deliveryMethod);
        Relay(targets.Second, data, deliveryMethod);
        reader.Recycle();
        manager.TriggerUpdate();
    }

    private void Relay(LiteNetPeer? target, ReadOnlySpan<byte> data, DeliveryMethod deliveryMethod)
    {
        if (target == null)
            return;
        target.Send(data, deliveryMethod);
        Interlocked.Increment(ref relayed);
    }
}
