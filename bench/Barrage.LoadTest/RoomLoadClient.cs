using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Transport;

namespace Barrage.LoadTest;

/// <summary>
/// A game on the room server: joins its room, spawns a tank, streams it and calls once a second.
/// The first seat makes the room; in a cluster the second joins it by name as a click in the lobby
/// would, and follows the redirect when the room is on another server. With a status interval, the
/// first seat changes the room's lobby-listed status that often, as the game does between turns.
/// </summary>
internal sealed class RoomLoadClient : LoadClient, INetworkCallbacks
{
    /// <summary>The lobby-listed property the game keeps its room status in.</summary>
    public const string StatusKey = "StatusRoom";

    private readonly NetworkClient client;
    private readonly string roomName;
    private readonly byte[] state;
    private readonly DuelTraffic? duel;
    private readonly int port;
    private readonly bool joinsListedRoom;
    private readonly long statusInterval;
    private LiteNetClientTransport? transport;
    private LiteNetClientTransport? watchedTransport;
    private LoadRecorder? recorder;
    private nint socketHandle;
    private int socketVersion;
    private int tank;
    private bool joinRequested;
    private long nextStatus;
    private int statusChanges;

    /// <param name="duel">Duel traffic: the game's tank and its shots instead of a stamped stand-in.</param>
    public RoomLoadClient(int port, int room, int seat, TrafficPlan plan, long connectAt, bool joinsListedRoom = false, int statusSeconds = 0,
        DuelTraffic? duel = null)
        : base(Traffic.Client(room, seat), plan, connectAt)
    {
        this.duel = duel;
        state = new byte[duel == null ? Traffic.StateBytes : DuelTraffic.StateBytes];
        this.port = port;
        roomName = $"L{room}";
        this.joinsListedRoom = joinsListedRoom;
        statusInterval = statusSeconds * Stopwatch.Frequency;
        client = new NetworkClient(s => transport = new LiteNetClientTransport(s, manualMode: true));
        client.AddCallbackTarget(this);
        client.NickName = roomName;
    }

    /// <summary>In its room with its partner; not while the room moves to another server, when the game sends no states.</summary>
    public override bool IsPlaying => tank != 0 && client.InRoom && client.CurrentRoom?.PlayerCount == 2;

    public override nint SocketHandle => socketHandle;

    public override int SocketVersion => socketVersion;

    public override bool Moved => socketVersion > 1;

    /// <summary>A status record of the size the game's is (about 200 bytes), different at each change.</summary>
    public static string Status(int change, string room = "R") => string.Create(CultureInfo.InvariantCulture,
        $"{{\"_RoomName\":\"{room}\",\"_nameP1\":\"{{\\\"_nickName\\\":\\\"player{change % 1000:D3}\\\",\\\"_idFlags\\\":3}}\",\"_nameP2\":\"\",\"_statusRoom\":\"Turn {change}\",\"pad\":\"{new string('x', 80)}\"}}");

    protected override void ReceiveArrivals(LoadRecorder recorder) => Update(recorder);

    public void OnStateReceived(int viewId, ReadOnlySpan<byte> state)
    {
        if (recorder != null && (duel == null ? TrafficStamp.TryRead(state, out var stamp) : DuelTraffic.TryReadStamp(state, out stamp)))
            Arrived(TrafficKind.State, stamp, recorder);
        duel?.Opponent(state);
    }

    public void OnCallReceived(RemoteCall call)
    {
        if (duel is { SaysOwnHits: true } && call.Method == Rules.DuelRules.ShotCall && call.ViewId != tank
            && call.Arguments is [Vector3 direction] && duel.Hits(direction, Stopwatch.GetTimestamp()))
            client.SendCall(tank, Rules.DuelRules.HitCall);
        if (recorder != null && call.Arguments is [string sent, int sender, int sequence, bool measured]
            && long.TryParse(sent, NumberStyles.None, CultureInfo.InvariantCulture, out long sentTicks))
            Arrived(TrafficKind.Call, new TrafficStamp(sentTicks, sender, sequence, measured), recorder);
    }

    public void OnJoinRoomFailed(short returnCode, string message) => joinRequested = false;

    public void OnCreateRoomFailed(short returnCode, string message) => joinRequested = false;

    public override void Dispose() => client.Dispose();

    protected override void Connect()
    {
        client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
        TrackSocket();
    }

    protected override void SendState(TrafficStamp stamp)
    {
        if (duel == null)
            stamp.Write(state);
        else
            duel.WriteState(state, stamp);
        client.SendState(tank, state);
    }

    /// <summary>The call's arguments carry the stamp: the tick count as text, as calls take no 64-bit number.</summary>
    protected override void SendCall(TrafficStamp stamp) =>
        client.SendCall(tank, "Ping", stamp.SentTicks.ToString(CultureInfo.InvariantCulture), stamp.Sender, stamp.Sequence, stamp.Measured);

    /// <summary>One service of the client: the transport's update and receive, then the room steps that lead to play.</summary>
    protected override void Update(LoadRecorder recorder)
    {
        this.recorder = recorder;
        client.Service();
        TrackSocket();
        if (client.IsConnectedAndReady && !client.InRoom && !joinRequested)
            joinRequested = joinsListedRoom ? client.JoinRoom(roomName) : client.JoinOrCreateRoom(roomName, RoomOptions());
        if (tank == 0 && client.InRoom)
        {
            tank = client.Spawn(duel == null ? "Tank" : Rules.DuelRules.TankTemplate, Vector3.Zero, Vector3.Zero);
            nextStatus = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(Math.Max(1, statusInterval));
        }
        if (IsPlaying && duel?.ShotDue(Stopwatch.GetTimestamp()) is { } aim)
            client.SendCall(tank, Rules.DuelRules.ShotCall, aim);
        if (statusInterval > 0 && tank != 0 && !joinsListedRoom && Stopwatch.GetTimestamp() >= nextStatus && client.CurrentRoom is { } room)
        {
            nextStatus += statusInterval;
            room.SetCustomProperties(new Dictionary<string, object?> { [StatusKey] = Status(++statusChanges) });
        }
    }

    private RoomOptions RoomOptions() => statusInterval == 0
        ? new RoomOptions { MaxPlayers = 2 }
        : new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new Dictionary<string, object?> { [StatusKey] = Status(0) },
            CustomRoomPropertiesForLobby = [StatusKey],
        };

    /// <summary>The client's socket, found again when a redirect has made the client a new transport.</summary>
    private void TrackSocket()
    {
        if (transport == null || ReferenceEquals(transport, watchedTransport))
            return;
        watchedTransport = transport;
        socketHandle = LibrarySocket.HandleOf(LibrarySocket.ManagerOf(transport));
        socketVersion++;
    }
}
