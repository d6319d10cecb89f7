using System.Diagnostics;
using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Barrage.LoadTest;

/// <summary>
/// The same traffic straight over LiteNetLib, to the raw relay: the baseline our protocol is
/// measured against. A message is its kind's byte and a state's worth of bytes starting with the
/// stamp; the connection request names the room, which the relay pairs its two peers by.
/// </summary>
internal sealed class RawLoadClient : LoadClient
{
    public const int MessageBytes = 1 + Traffic.StateBytes;

    private readonly LiteNetManager manager;
    private readonly Listener listener;
    private readonly byte[] message = new byte[MessageBytes];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int port;
    private readonly int room;
    private TimeSpan lastUpdate;
    private nint socketHandle;

    public RawLoadClient(int port, int room, int seat, TrafficPlan plan, long connectAt)
        : base(Traffic.Client(room, seat), plan, connectAt)
    {
        this.port = port;
        this.room = room;
        listener = new Listener(this);
        manager = new LiteNetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 20_000 };
    }

    /// <summary>The connection request: the relay's key, then the room.</summary>
    public static NetDataWriter ConnectionData(int room)
    {
        var data = new NetDataWriter();
        data.Put(NetworkDefaults.ConnectionKey);
        data.Put(room);
        return data;
    }

    /// <summary>The relay pairs the two peers of a room as they connect; a short grace lets the partner connect too.</summary>
    public override bool IsPlaying => listener.Peer?.ConnectionState == ConnectionState.Connected && listener.StartAt != 0 && Stopwatch.GetTimestamp() > listener.StartAt;

    public override nint SocketHandle => socketHandle;

    protected override void ReceiveArrivals(LoadRecorder recorder)
    {
        // Set before polling, since OnNetworkReceive is called during PollEvents and records
        // there.
        listener.Recorder = recorder;
        manager.PollEvents();
    }

    public override void Dispose() => manager.Stop();

    protected override void Connect()
    {
        manager.StartInManualMode(0);
        listener.Peer = manager.Connect("127.0.0.1", port, ConnectionData(room));
        socketHandle = LibrarySocket.HandleOf(manager);
    }

    protected override void SendState(TrafficStamp stamp) => Send(TrafficKind.State, stamp, DeliveryMethod.Unreliable);

    protected override void SendCall(TrafficStamp stamp) => Send(TrafficKind.Call, stamp, DeliveryMethod.ReliableOrdered);

    protected override void Update(LoadRecorder recorder)
    {
        var now = clock.Elapsed;
        // The library wants the milliseconds since the previous update, not a running total.
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
        ReceiveArrivals(recorder);
    }

    private void Send(TrafficKind kind, TrafficStamp stamp, DeliveryMethod method)
    {
        message[0] = (byte)kind;
        stamp.Write(message.AsSpan(1));
        listener.Peer?.Send(message, method);
    }

    private sealed class Listener(RawLoadClient client) : LiteNetEventListener
    {
        public LiteNetPeer? Peer { get; set; }

        public long StartAt { get; private set; }

        public LoadRecorder? Recorder { get; set; }

        public override void OnPeerConnected(LiteNetPeer connected) => StartAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;

        public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (Recorder != null && data.Length > 0 && (TrafficKind)data[0] is var kind and (TrafficKind.State or TrafficKind.Call)
                && TrafficStamp.TryRead(data[1..], out var stamp))
                client.Arrived(kind, stamp, Recorder);
            reader.Recycle();
        }

        public override void OnPeerDisconnected(LiteNetPeer disconnected, DisconnectInfo disconnectInfo) => Peer = null;
    }
}
