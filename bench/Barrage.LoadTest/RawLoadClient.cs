/*
 * Drives one LiteNetLib peer in manual mode, so the library starts no threads and the socket is
 * read when the caller polls. Connect opens the socket, Update advances the library's timers and
 * then polls, and Send writes a kind byte, a stamp and padding. Arrivals come back through
 * Listener, which runs inside PollEvents and reports each stamp to the recorder of that poll.
 */
using System.Diagnostics;
using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Barrage.LoadTest;

/// <summary>The same traffic straight over LiteNetLib, to the raw relay: the baseline our protocol is measured against.</summary>
internal sealed class RawLoadClient : LoadClient
{
    /// <summary>
    /// The relay reads this first byte: a state goes to the partner alone, while a call also
    /// returns to its sender, so with a pair connected one call makes two arrivals.
    /// </summary>
    public const byte StateKind = 1;
    public const byte CallKind = 2;

    /// <summary>
    /// The stamp takes 8 of the StateBytes, so a packet is StateBytes + 1 long with its kind byte,
    /// calls included.
    /// </summary>
    private static readonly byte[] Padding = new byte[Traffic.StateBytes - sizeof(long)];

    private readonly LiteNetManager manager;
    private readonly Listener listener = new();
    private readonly NetDataWriter writer = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int port;
    private TimeSpan lastUpdate;
    /// <summary>
    /// Zero until Connect has run; LoadWorker does not watch a client whose handle is zero.
    /// </summary>
    private nint socketHandle;

    public RawLoadClient(int port, TrafficPlan plan, long connectAt)
        : base(plan, connectAt)
    {
        this.port = port;
        manager = new LiteNetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 20_000 };
    }

    /// <summary>The relay pairs peers in connection order; a short grace lets the partner connect too.</summary>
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
        // Port 0 lets the system choose a free one. The manager must be started before it can
        // connect or has a socket to look up.
        manager.StartInManualMode(0);
        listener.Peer = manager.Connect("127.0.0.1", port, NetworkDefaults.ConnectionKey);
        socketHandle = LibrarySocket.HandleOf(manager);
    }

    protected override void SendState(long stampTicks) => Send(StateKind, stampTicks, DeliveryMethod.Unreliable);

    protected override void SendCall(long stampTicks) => Send(CallKind, stampTicks, DeliveryMethod.ReliableOrdered);

    protected override void Update(LoadRecorder recorder)
    {
        var now = clock.Elapsed;
        // The library wants the milliseconds since the previous update, not a running total.
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
        ReceiveArrivals(recorder);
    }

    private void Send(byte kind, long stampTicks, DeliveryMethod method)
    {
        // The writer is reused, so without the reset each packet would also carry the earlier
        // ones.
        writer.Reset();
        writer.Put(kind);
        writer.Put(stampTicks);
        writer.Put(Padding);
        listener.Peer?.Send(writer, method);
    }

    private sealed class Listener : LiteNetEventListener
    {
        public LiteNetPeer? Peer { get; set; }

        public long StartAt { get; private set; }

        public LoadRecorder? Recorder { get; set; }

        /// <summary>
        /// One second from now in Stopwatch ticks; until then IsPlaying stays false.
        /// </summary>
        public override void OnPeerConnected(LiteNetPeer connected) => StartAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;

        public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            // Nine bytes are the kind plus an 8-byte stamp, which starts at index 1.
            if (data.Length >= 9)
                Recorder?.Arrived(Traffic.ReadStamp(data[1..]));
            reader.Recycle();
        }

        public override void OnPeerDisconnected(LiteNetPeer disconnected, DisconnectInfo disconnectInfo) => Peer = null;
    }
}
