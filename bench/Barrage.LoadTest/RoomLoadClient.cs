using System.Numerics;
using Barrage.Net;
using Barrage.Net.Transport;

namespace Barrage.LoadTest;

/// <summary>A game on the room server: joins its room, spawns a tank, streams it and calls once a second.</summary>
internal sealed class RoomLoadClient : LoadClient, INetworkCallbacks
{
    private readonly NetworkClient client;
    private readonly string roomName;
    private readonly byte[] state = new byte[Traffic.StateBytes];
    private readonly int port;
    private LiteNetClientTransport? transport;
    private LoadRecorder? recorder;
    private nint socketHandle;
    private int tank;
    private bool joinRequested;

    public RoomLoadClient(int port, string roomName, TrafficPlan plan, long connectAt)
        : base(plan, connectAt)
    {
        this.port = port;
        this.roomName = roomName;
        client = new NetworkClient(s => transport = new LiteNetClientTransport(s, manualMode: true));
        client.AddCallbackTarget(this);
        client.NickName = roomName;
    }

    public override bool IsPlaying => tank != 0 && client.CurrentRoom?.PlayerCount == 2;

    public override nint SocketHandle => socketHandle;

    protected override void ReceiveArrivals(LoadRecorder recorder) => Update(recorder);

    public void OnStateReceived(int viewId, ReadOnlySpan<byte> state) => recorder?.Arrived(Traffic.ReadStamp(state));

    public void OnCallReceived(RemoteCall call)
    {
        if (call.Arguments is [string stamp] && long.TryParse(stamp, out long sent))
            recorder?.Arrived(sent);
    }

    public void OnJoinRoomFailed(short returnCode, string message) => joinRequested = false;

    public void OnCreateRoomFailed(short returnCode, string message) => joinRequested = false;

    public override void Dispose() => client.Dispose();

    protected override void Connect()
    {
        client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
        socketHandle = LibrarySocket.HandleOf(LibrarySocket.ManagerOf(transport
            ?? throw new InvalidOperationException("The client made no transport on connect.")));
    }

    protected override void SendState(long stampTicks)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(state, stampTicks);
        client.SendState(tank, state);
    }

    protected override void SendCall(long stampTicks) => client.SendCall(tank, "Ping", stampTicks.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One service of the client: the transport's update and receive, then the room steps that lead to play.</summary>
    protected override void Update(LoadRecorder recorder)
    {
        this.recorder = recorder;
        client.Service();
        if (client.IsConnectedAndReady && !client.InRoom && !joinRequested)
            joinRequested = client.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = 2 });
        if (tank == 0 && client.InRoom)
            tank = client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
    }
}
