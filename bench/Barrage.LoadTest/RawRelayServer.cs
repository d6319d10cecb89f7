using System.Net;
using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// The baseline server: LiteNetLib alone, pairing peers in connection order and passing each packet
/// to the partner (calls to both, like the room server), with no protocol of ours on top. It runs
/// the library the fastest way it offers: packets are handled on the library's receive thread as
/// they arrive, and every relay wakes the library's send logic at once.
/// </summary>
internal sealed class RawRelayServer : LiteNetEventListener, IDisposable
{
    private readonly LiteNetManager manager;
    private readonly Lock gate = new();
    private readonly List<LiteNetPeer> peers = [];
    private readonly Dictionary<LiteNetPeer, int> indexes = [];
    private long received;
    private long relayed;

    public RawRelayServer(int port)
    {
        manager = new LiteNetManager(this) { IPv6Enabled = false, DisconnectTimeout = 20_000, UnsyncedEvents = true };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);
    }

    public int Port => manager.LocalPort;

    public long Received => Interlocked.Read(ref received);

    public long Relayed => Interlocked.Read(ref relayed);

    public void Dispose() => manager.Stop();

    public override void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(NetworkDefaults.ConnectionKey);

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        lock (gate)
        {
            indexes[peer] = peers.Count;
            peers.Add(peer);
        }
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        LiteNetPeer? partner;
        lock (gate)
        {
            int index = indexes.GetValueOrDefault(peer, -1) ^ 1;
            partner = index >= 0 && index < peers.Count ? peers[index] : null;
        }
        Interlocked.Increment(ref received);
        if (partner != null)
        {
            partner.Send(data, deliveryMethod);
            Interlocked.Increment(ref relayed);
        }
        if (data.Length > 0 && data[0] == RawLoadClient.CallKind)
        {
            peer.Send(data, deliveryMethod);
            Interlocked.Increment(ref relayed);
        }
        reader.Recycle();
        manager.TriggerUpdate();
    }
}
