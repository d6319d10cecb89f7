using Barrage.Net;
using Barrage.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Barrage.LoadTest;

/// <summary>The same traffic straight over LiteNetLib, to the raw relay: the baseline our protocol is measured against.</summary>
internal sealed class RawLoadClient : LiteNetEventListener, ILoadClient
{
    public const byte StateKind = 1;
    public const byte CallKind = 2;

    private readonly LiteNetManager manager;
    private readonly TrafficPlan plan;
    private readonly NetDataWriter writer = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private LiteNetPeer? peer;
    private LatencyHistogram? latencies;
    private TimeSpan lastUpdate;
    private long nextState;
    private long nextCall;
    private long startAt;

    public RawLoadClient(int port, TrafficPlan plan)
    {
        this.plan = plan;
        manager = new LiteNetManager(this) { IPv6Enabled = false, DisconnectTimeout = 20_000 };
        manager.StartInManualMode(0);
        peer = manager.Connect("127.0.0.1", port, NetworkDefaults.ConnectionKey);
    }

    /// <summary>The relay pairs peers in connection order; a short grace lets the partner connect too.</summary>
    public bool IsPlaying => peer?.ConnectionState == ConnectionState.Connected && startAt != 0 && System.Diagnostics.Stopwatch.GetTimestamp() > startAt;

    public void Step(long nowTicks, LatencyHistogram latencies)
    {
        this.latencies = latencies;
        var now = clock.Elapsed;
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
        manager.PollEvents();
        if (!IsPlaying)
            return;
        if (nowTicks >= nextState)
        {
            nextState = nowTicks + plan.StateInterval;
            Send(StateKind, nowTicks, DeliveryMethod.Unreliable);
        }
        if (nowTicks >= nextCall)
        {
            nextCall = nowTicks + plan.CallInterval;
            Send(CallKind, nowTicks, DeliveryMethod.ReliableOrdered);
        }
    }

    public void Dispose() => manager.Stop();

    public override void OnPeerConnected(LiteNetPeer connected) =>
        startAt = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;

    public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length >= 9)
            latencies?.Add(Traffic.MillisecondsSince(Traffic.ReadStamp(data[1..])));
        reader.Recycle();
    }

    public override void OnPeerDisconnected(LiteNetPeer disconnected, DisconnectInfo disconnectInfo) => peer = null;

    private void Send(byte kind, long nowTicks, DeliveryMethod method)
    {
        writer.Reset();
        writer.Put(kind);
        writer.Put(Traffic.StampedState(nowTicks));
        peer?.Send(writer, method);
    }
}
