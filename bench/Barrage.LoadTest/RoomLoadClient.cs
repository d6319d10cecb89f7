using System.Numerics;
using Barrage.Net;
using Barrage.Net.Transport;

namespace Barrage.LoadTest;

/// <summary>A game on the room server: joins its room, spawns a tank, streams it and calls once a second.</summary>
internal sealed class RoomLoadClient : ILoadClient, INetworkCallbacks
{
    private readonly NetworkClient client;
    private readonly string roomName;
    private readonly TrafficPlan plan;
    private LatencyHistogram? latencies;
    private int tank;
    private long nextState;
    private long nextCall;
    private bool joinRequested;

    public RoomLoadClient(int port, string roomName, TrafficPlan plan)
    {
        this.roomName = roomName;
        this.plan = plan;
        client = new NetworkClient(s => new LiteNetClientTransport(s, manualMode: true));
        client.AddCallbackTarget(this);
        client.NickName = roomName;
        client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
    }

    public bool IsPlaying => tank != 0 && client.CurrentRoom?.PlayerCount == 2;

    public void Step(long nowTicks, LatencyHistogram latencies)
    {
        this.latencies = latencies;
        client.Service();
        if (client.IsConnectedAndReady && !client.InRoom && !joinRequested)
            joinRequested = client.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = 2 });
        if (tank == 0 && client.InRoom)
            tank = client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        if (!IsPlaying)
            return;
        if (nowTicks >= nextState)
        {
            nextState = nowTicks + plan.StateInterval;
            client.SendState(tank, Traffic.StampedState(nowTicks));
        }
        if (nowTicks >= nextCall)
        {
            nextCall = nowTicks + plan.CallInterval;
            client.SendCall(tank, "Ping", nowTicks.ToString());
        }
    }

    public void OnStateReceived(int viewId, ReadOnlySpan<byte> state) => Record(Traffic.ReadStamp(state));

    public void OnCallReceived(RemoteCall call)
    {
        if (call.Arguments is [string stamp] && long.TryParse(stamp, out long sent))
            Record(sent);
    }

    public void OnJoinRoomFailed(short returnCode, string message) => joinRequested = false;

    public void OnCreateRoomFailed(short returnCode, string message) => joinRequested = false;

    public void Dispose() => client.Dispose();

    private void Record(long sentTicks)
    {
        latencies?.Add(Traffic.MillisecondsSince(sentTicks));
    }
}
