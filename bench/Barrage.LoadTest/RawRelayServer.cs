using System.Net;
using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// The baseline server: LiteNetLib alone, pairing peers in connection order and passing each packet
/// to the partner (calls to both, like the room server), with no protocol of ours on top.
/// </summary>
internal sealed class RawRelayServer : LiteNetEventListener, IDisposable
{
    private readonly LiteNetManager manager;
    private readonly List<LiteNetPeer> peers = [];
    private readonly Dictionary<LiteNetPeer, int> indexes = [];
    private readonly Thread thread;
    private volatile bool stopping;
    private long received;
    private long relayed;

    public RawRelayServer(int port)
    {
        manager = new LiteNetManager(this) { IPv6Enabled = false, DisconnectTimeout = 20_000 };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);
        thread = new Thread(Run) { IsBackground = true };
        thread.Start();
    }

    public int Port => manager.LocalPort;

    public long Received => Interlocked.Read(ref received);

    public long Relayed => Interlocked.Read(ref relayed);

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        manager.Stop();
    }

    public override void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(NetworkDefaults.ConnectionKey);

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        indexes[peer] = peers.Count;
        peers.Add(peer);
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        int partner = indexes[peer] ^ 1;
        Interlocked.Increment(ref received);
        if (partner < peers.Count)
        {
            peers[partner].Send(data, deliveryMethod);
            Interlocked.Increment(ref relayed);
        }
        if (data.Length > 0 && data[0] == RawLoadClient.CallKind)
        {
            peer.Send(data, deliveryMethod);
            Interlocked.Increment(ref relayed);
        }
        reader.Recycle();
    }

    /// <summary>Polled like the room server's host: every millisecond, sends pushed out at once.</summary>
    private void Run()
    {
        while (!stopping)
        {
            manager.PollEvents();
            manager.TriggerUpdate();
            Thread.Sleep(1);
        }
    }
}
