using Barrage.Net.Protocol;
using Barrage.Net.Server.Cluster;
using Barrage.Net.Transport;

namespace Barrage.Net.Server;

/// <summary>
/// The room server core. It runs on one thread: each <see cref="Poll"/> takes what the transport
/// received, handles it message by message and sends the answers. A message that breaks the
/// protocol disconnects its sender with a reason; nothing a peer sends can stop the server or
/// reach a room the peer is not in.
/// </summary>
public sealed class RoomServer : IServerTransportEvents, IDisposable
{
    /// <summary>An empty nick is no nick yet; one that had characters but none that show is refused.</summary>
    private const string NickNameRefusal = "A nick name needs a letter, digit or symbol that shows.";

    /// <summary>
    /// A silent handshake is therefore dropped up to this much, plus the gap between two polls,
    /// after its timeout.
    /// </summary>
    private static readonly TimeSpan HandshakeCheckInterval = TimeSpan.FromMilliseconds(100);

    private readonly IServerTransport transport;
    private readonly ServerSettings settings;
    private readonly ServerEvents events;
    private readonly TimeProvider time;
    private readonly long startTimestamp;
    private readonly Dictionary<int, PeerSession> sessions = [];
    private readonly ServerOutbox outbox;
    private readonly RoomDirectory directory;
    private readonly RoomMembership membership;
    private readonly RoomTraffic traffic;
    private readonly IRoomCluster cluster;
    private readonly ClusterLink clusterLink;
    private readonly ServerDrain drain = new();
    /// <summary>Drawn at start, told in every welcome: a game coming back for its seat sees whether this is still the process that held it.</summary>
    private readonly byte[] run = System.Security.Cryptography.RandomNumberGenerator.GetBytes(ProtocolLimits.ServerRunBytes);
    private volatile bool drainRequested;
    private readonly HashSet<ServerRoom> handing = [];
    private readonly Dictionary<ServerRoom, List<string>> triedTargets = [];
    /// <summary>Seats handed here have no connection yet: numbers below zero, which no transport gives.</summary>
    private int handedPeerIds;

    /// <summary>The least a handed seat waits for its player, whatever the grace period of lost connections.</summary>
    private static readonly TimeSpan HandedSeatWait = TimeSpan.FromSeconds(10);
    private TimeSpan nextStatistics;
    private TimeSpan nextHandshakeCheck;
    private TimeSpan nextLoadReport;
    private ServerLoad load;
    private long faults;
    private StatisticsFigures lastStatistics = StatisticsFigures.None;

    /// <param name="cluster">The other servers this one shares a lobby with; none (<see cref="LocalCluster"/>) by default.</param>
    /// <param name="referees">Makes the referee of each room that plays a refereed game; none by default, and then the server relays what it is given.</param>
    /// <param name="log">A plain log: each event as its line of text.</param>
    public RoomServer(IServerTransport transport, ServerSettings? settings = null, Action<string>? log = null, TimeProvider? time = null,
        IRoomCluster? cluster = null, IRoomRefereeFactory? referees = null)
        : this(transport, settings, ServerEvents.ToText(log), time, cluster, referees)
    {
    }

    /// <param name="events">A structured log: each event with its name, level and fields.</param>
    public RoomServer(IServerTransport transport, ServerSettings? settings, IServerLog events, TimeProvider? time = null,
        IRoomCluster? cluster = null, IRoomRefereeFactory? referees = null)
    {
        this.transport = transport;
        this.settings = settings ?? new ServerSettings();
        this.events = ServerEvents.To(events);
        this.time = time ?? TimeProvider.System;
        Refusals = new RefusalLog(this.events, this.time);
        startTimestamp = this.time.GetTimestamp();
        outbox = new ServerOutbox(transport);
        directory = new RoomDirectory(outbox)
        {
            LobbyBytesPerSecond = this.settings.LobbyBytesPerSecond,
            LobbyByteBurst = this.settings.LobbyByteBurst,
        };
        this.cluster = cluster ?? new LocalCluster();
        clusterLink = new ClusterLink(this.cluster, directory, outbox, this.events, drain);
        directory.Cluster = clusterLink;
        membership = new RoomMembership(directory, outbox, this.events, clusterLink, drain);
        clusterLink.Membership = membership;
        clusterLink.HandedRoom = TakeHandedRoom;
        traffic = new RoomTraffic(directory, outbox, this.settings, referees);
    }

    public ServerSettings Settings => settings;

    /// <summary>Peers turned away, by reason; the transport's refusals are recorded here too.</summary>
    public RefusalLog Refusals { get; }

    /// <summary>Rooms with two players or more, counted a few times a second.</summary>
    public int RoomsPlaying { get; private set; }

    /// <summary>Where this server stands in its cluster; a draining server says so whatever else holds.</summary>
    public ClusterStatus ClusterStatus => drainRequested ? ClusterStatus.Draining : cluster.Status;

    /// <summary>The drain has ended: no room is left, or the bound was reached and the players were told. Safe to read from any thread.</summary>
    public bool IsDrained => drain.IsDone;

    /// <summary>
    /// Starts draining at the next poll: no new rooms, no new players but those coming back to
    /// their seats; done once the last room is gone or after <see cref="ServerSettings.DrainTime"/>.
    /// Safe to call from any thread, and more than once.
    /// </summary>
    public void Drain() => drainRequested = true;

    /// <summary>Joins sent on to another server, and those the other server refused.</summary>
    public long RedirectsSent => clusterLink.RedirectsSent;

    public long RedirectsRefused => clusterLink.RedirectsRefused;

    /// <summary>Windows of the cluster's room list read from the cluster for this server's lobby.</summary>
    public long ClusterWindowReads => clusterLink.Windows.Reads;

    /// <summary>Seats taken back after a lost connection, and attempts refused.</summary>
    public long SeatResumes => membership.SeatResumes;

    public long SeatResumesRefused => membership.SeatResumesRefused;

    /// <summary>Peers that have introduced themselves.</summary>
    public int PlayersOnline { get; private set; }

    public int RoomCount => directory.RoomCount;

    public long MessagesReceived { get; private set; }

    /// <summary>Messages sent on to players: calls, states and every other room notification.</summary>
    public long MessagesRelayed => traffic.RelayedMessages;

    /// <summary>Streamed states the referee changed to what their object can do (a tank faster than it drives, off the ground, jumping).</summary>
    public long ClampedStates => traffic.ClampedStates;

    /// <summary>Calls the referee kept from their room, such as a game's own word on a hit.</summary>
    public long WithheldCalls => traffic.WithheldCalls;

    /// <summary>Peers dropped for breaking a rule: bad messages, too many messages, a silent handshake.</summary>
    public long PeersDropped { get; private set; }

    /// <summary>
    /// Messages whose handling failed with anything but a protocol refusal: a fault of the server,
    /// never of the peer. Each is logged with its stack and costs only its sender the connection.
    /// The faults the transport caught on its own threads are counted here too.
    /// </summary>
    public long InternalFaults => faults + transport.InternalFaults;

    /// <summary>The session of a connected peer: where it stands, for a look from outside the server's loop.</summary>
    internal PeerSession? SessionOf(int peerId) => sessions.GetValueOrDefault(peerId);

    internal RoomDirectory Directory => directory;

    /// <summary>Work of the load tool's (<see cref="QuietRooms"/>) run on the server's thread each poll, before the lobby is sent what changed.</summary>
    internal Action<TimeSpan>? EachPoll { get; set; }

    public void Poll()
    {
        outbox.PollNumber++;
        outbox.Now = Now;
        transport.Poll(this);
        outbox.Payer = null;
        TimeSpan now = Now;
        outbox.Now = now;
        if (now >= nextLoadReport)
        {
            nextLoadReport = now + LoadReportInterval;
            load = new ServerLoad(PlayersOnline, directory.RoomCount, directory.PlayersInRooms);
            RoomsPlaying = directory.Rooms.Count(r => r.Players.Count >= 2);
        }
        Guarded(static (server, now) => server.clusterLink.Poll(now, server.load), now, "the cluster's answers");
        if (drainRequested)
            KeepDraining(now);
        // Polls come as often as datagrams do, so the look over every session is made a few times a second.
        if (now >= nextHandshakeCheck)
        {
            nextHandshakeCheck = now + HandshakeCheckInterval;
            DropSilentHandshakes(now);
        }
        membership.EndGracePeriods(now);
        Guarded(static (server, _) => server.traffic.AdvanceReferees(), now, "the rooms' referees");
        if (EachPoll != null)
            Guarded(static (server, now) => server.EachPoll?.Invoke(now), now, "the work handed to the server's thread");
        directory.FlushChanges(now, PlayersOnline + clusterLink.Others.PlayersOnline);
        Guarded(static (server, _) => server.clusterLink.Publish(), now, "this server's room changes for the cluster");
        if (now >= nextStatistics)
        {
            nextStatistics = now + settings.StatisticsInterval;
            SendStatisticsIfChanged();
        }
        outbox.Flush();
    }

    void IServerTransportEvents.OnPeerConnected(int peerId, string address)
    {
        TimeSpan now = Now;
        // Three budgets go with each connection: messages received, bytes received, and bytes the
        // server sends because of this peer. The peer is not yet counted as a player; that waits
        // for an accepted hello.
        sessions[peerId] = new PeerSession(peerId, address,
            new TokenBucket(settings.MessagesPerSecond, settings.MessageBurst, now),
            new TokenBucket(settings.BytesPerSecond, settings.ByteBurst, now),
            new TokenBucket(settings.OutBytesPerSecond, settings.OutByteBurst, now), now)
        {
            ResumeSecret = transport.ResumeSecretOf(peerId),
        };
    }

    void IServerTransportEvents.OnPeerMessage(int peerId, ReadOnlySpan<byte> message)
    {
        if (!sessions.TryGetValue(peerId, out var session))
            return;
        MessagesReceived++;
        if (session.Phase is HandingOff handing)
        {
            // The room is on its way to another server: this waits for the answer, uncounted.
            handing.Waiting.Add(message.ToArray());
            return;
        }
        // Its room went to another server; the game sends this again there.
        if (session.Phase is Gone)
            return;
        outbox.Payer = session;
        try
        {
            if (message.Length > ProtocolLimits.MaxMessageBytes)
                throw new ProtocolException($"A message of {message.Length} bytes is over the bound of {ProtocolLimits.MaxMessageBytes}.");
            if (TrafficProblem(session, message.Length) is { } problem)
            {
                Drop(session, DisconnectCause.Kicked, problem, RefusalReason.TooMuchTraffic);
                return;
            }
            session.BytesCaused = 0;
            session.Answers.Received(outbox.PollNumber, message.Length);
            CountForSeat(session, message);
            var reader = new PacketReader(message);
            Handle(session, ref reader);
        }
        catch (ProtocolException error)
        {
            Drop(session, DisconnectCause.Kicked, error.Message, RefusalReason.BrokeProtocol);
        }
        catch (Exception error)
        {
            faults++;
            events.Error("internal_fault", $"internal fault while handling a message of {session.Address}: {error}",
                ServerEventField.Of("doing", "handling a message"), ServerEventField.Address("address", session.Address), ServerEventField.Of("error", error.ToString()));
            Drop(session, DisconnectCause.Kicked, "The server could not handle a message.", refusal: null);
        }
    }

    void IServerTransportEvents.OnPeerDisconnected(int peerId, DisconnectCause cause, string reason)
    {
        outbox.Payer = null;
        if (!sessions.Remove(peerId, out var session))
            return;
        events.Information("disconnected", $"disconnected: {Describe(session)} ({reason})", [.. Who(session), ServerEventField.Of("reason", reason)]);
        Forget(session, lost: cause != DisconnectCause.ClientRequest);
    }

    /// <summary>
    /// The server owns the transport and the cluster it was given, so neither can be used after
    /// this. Nothing is flushed and no player is told.
    /// </summary>
    public void Dispose()
    {
        transport.Dispose();
        cluster.Dispose();
    }

    /// <summary>How often the server's figures are counted for the cluster, which shares them about twice a second.</summary>
    private static readonly TimeSpan LoadReportInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Time since construction, taken from timestamps: with the system provider, setting the wall
    /// clock moves no deadline and refills no budget.
    /// </summary>
    private TimeSpan Now => time.GetElapsedTime(startTimestamp);

    /// <summary>What the cluster brings is handled on the poll's thread; a fault in it is counted and logged, and the poll goes on.</summary>
    /// <remarks>The work is static and takes the server, so a poll allocates no delegate.</remarks>
    private void Guarded(Action<RoomServer, TimeSpan> work, TimeSpan now, string what)
    {
        try
        {
            work(this, now);
        }
        catch (Exception error)
        {
            faults++;
            events.Error("internal_fault", $"internal fault while handling {what}: {error}",
                ServerEventField.Of("doing", $"handling {what}"), ServerEventField.Of("error", error.ToString()));
        }
    }

    private void Handle(PeerSession session, ref PacketReader reader)
    {
        var type = (MessageType)reader.ReadByte();
        if (!session.IsReady)
        {
            if (type != MessageType.Hello)
                throw new ProtocolException("The first message must introduce the client.");
            HandleHello(session, ref reader);
            return;
        }
        switch (type)
        {
            case MessageType.SetNickName:
                string nick = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
                reader.ExpectEnd();
                SetNickName(session, nick);
                break;
            case MessageType.JoinLobby:
                reader.SkipPadding();
                membership.JoinLobby(session);
                break;
            case MessageType.LeaveLobby:
                reader.ExpectEnd();
                membership.LeaveLobby(session);
                break;
            case MessageType.ShowRooms:
                int first = reader.ReadInt();
                int count = reader.ReadShort();
                string search = ReadRoomName(ref reader);
                reader.SkipPadding();
                membership.ShowRooms(session, first, count, search);
                break;
            case MessageType.CreateRoom:
            case MessageType.JoinOrCreateRoom:
            case MessageType.QuickMatch:
                string roomName = ReadRoomName(ref reader);
                var options = RoomRequest.Read(ref reader);
                session.RoomRequested(ClusterLink.ReadCommitment(ref reader));
                if (type == MessageType.CreateRoom)
                    membership.Create(session, roomName, options);
                else if (type == MessageType.JoinOrCreateRoom)
                    membership.JoinOrCreate(session, roomName, options);
                else
                    membership.QuickMatch(session, roomName, options);
                break;
            case MessageType.JoinRoom:
                string joinName = ReadRoomName(ref reader);
                session.RoomRequested(ClusterLink.ReadCommitment(ref reader));
                membership.Join(session, joinName);
                break;
            case MessageType.LeaveRoom:
                reader.ReadBool(); // becoming inactive is accepted; the player simply leaves
                reader.ExpectEnd();
                membership.Leave(session, tellLeaver: true);
                break;
            case MessageType.SetRoomProperties:
                var roomChanges = reader.ReadProperties();
                reader.ExpectEnd();
                traffic.SetRoomProperties(session, roomChanges);
                break;
            case MessageType.SetRoomFlags:
                HandleRoomFlags(session, ref reader);
                break;
            case MessageType.SetSeats:
                var seated = new int[reader.ReadByte()];
                for (int i = 0; i < seated.Length; i++)
                    seated[i] = reader.ReadInt();
                reader.ExpectEnd();
                traffic.SetSeats(session, seated);
                break;
            case MessageType.SetPlayerProperties:
                var playerChanges = reader.ReadProperties();
                reader.ExpectEnd();
                traffic.SetPlayerProperties(session, playerChanges);
                break;
            case MessageType.RequestViewIds:
                reader.ExpectEnd();
                traffic.RequestViewIds(session);
                break;
            case MessageType.Spawn:
                HandleSpawn(session, ref reader);
                break;
            case MessageType.Remove:
                int removeId = reader.ReadInt();
                reader.ExpectEnd();
                traffic.Remove(session, removeId);
                break;
            case MessageType.Call:
                HandleCall(session, ref reader);
                break;
            case MessageType.ResumeSeat:
                HandleResume(session, ref reader);
                break;
            case MessageType.Received:
                int received = reader.ReadInt();
                reader.ExpectEnd();
                if (session.Seat is { } seat && !seat.Acknowledge(received))
                    throw new ProtocolException($"Message {received} of the room was never sent to this player.");
                break;
            case MessageType.State:
                int stateId = reader.ReadInt();
                uint sequence = reader.ReadUInt();
                var state = reader.ReadBytes(ProtocolLimits.MaxStateBytes, "State");
                reader.ExpectEnd();
                traffic.State(session, stateId, sequence, state);
                break;
            case MessageType.ClaimSeat:
                clusterLink.Claim(session, ref reader);
                break;
            default:
                throw new ProtocolException($"Unknown message type {(byte)type}.");
        }
    }

    private void HandleHello(PeerSession session, ref PacketReader reader)
    {
        string appId = reader.ReadString(ProtocolLimits.MaxAppIdLength, "Application id");
        string version = reader.ReadString(ProtocolLimits.MaxVersionLength, "Version");
        string nick = reader.ReadString(ProtocolLimits.MaxNickNameLength, "Nick name");
        var properties = reader.ReadProperties();
        reader.ExpectEnd();
        if (appId != settings.AppId)
        {
            Drop(session, DisconnectCause.Refused, $"This server hosts \"{settings.AppId}\", not \"{appId}\".", RefusalReason.OtherApplication);
            return;
        }
        if (version != settings.Version)
        {
            Drop(session, DisconnectCause.Refused,
                $"This server runs version {settings.Version} and the game is version {version}: please update to the same version.", RefusalReason.OtherVersion);
            return;
        }
        if (!NetValues.FitsPropertyBounds(properties))
            throw new ProtocolException("The player properties are too large.");
        string cleanNick = NameRules.CleanNickName(nick);
        if (cleanNick.Length == 0 && nick.Length > 0)
        {
            Drop(session, DisconnectCause.Refused, NickNameRefusal, RefusalReason.BadNickName);
            return;
        }
        session.Welcomed();
        PlayersOnline++;
        session.NickName = cleanNick;
        PropertyTable.Apply(session.Properties, properties);
        events.Information("connected", $"connected: {Describe(session)}", Who(session));
        outbox.Begin(MessageType.Welcome);
        WriteAppStatistics(CurrentFigures());
        outbox.Writer.WriteInt((int)Math.Min(int.MaxValue, settings.RejoinGrace.TotalMilliseconds)).WriteBytes(run);
        outbox.Send(session);
    }

    /// <summary>
    /// A player back from a lost connection takes its seat in this new session. When the seat's
    /// old connection still seems alive (the server has not timed it out yet, the player's address
    /// changed), the proof is enough: the old connection is closed and the seat moves over.
    /// </summary>
    private void HandleResume(PeerSession session, ref PacketReader reader)
    {
        string roomName = ReadRoomName(ref reader);
        int actor = reader.ReadInt();
        int received = reader.ReadInt();
        var proof = reader.ReadBytes(ResumeProof.Size, "Proof");
        reader.ExpectEnd();
        if (!session.FirstResumeTry())
            throw new ProtocolException("A connection takes back a seat at most once.");
        if (session.Room != null || session.RoomRequestPending)
        {
            outbox.Refuse(session, ErrorCode.AlreadyInRoom, session.Room != null ? "Already in a room." : "A room request is still on its way.");
            return;
        }
        if (membership.FindSeat(session, roomName, actor, proof) is not { } seated)
            return;
        if (!seated.IsInactive && sessions.Remove(seated.PeerId))
        {
            PlayersOnline--;
            events.Information("disconnected", $"disconnected: {Describe(seated)} (came back on another connection)",
                [.. Who(seated), ServerEventField.Of("reason", "came back on another connection")]);
            transport.Disconnect(seated.PeerId, DisconnectCause.Kicked, "This player came back on another connection.");
        }
        membership.Resume(session, seated, received);
    }

    /// <summary>The seat counts what its player sent, but not the streamed states, which may be lost on the way, nor the receipts.</summary>
    private static void CountForSeat(PeerSession session, ReadOnlySpan<byte> message)
    {
        // Looks at the type byte without moving a reader; an empty message has none. The count
        // goes back to the player in SeatResumed as the number of messages handled, so the client
        // has to leave out the same types.
        if (session.Seat is { } seat && message.Length > 0
            && (MessageType)message[0] is not (MessageType.State or MessageType.Received))
            seat.ReceivedCount++;
    }

    private void SetNickName(PeerSession session, string nick)
    {
        // The same rule as in the hello, but a refusal here costs only the request: the player
        // stays connected under the old nick.
        string cleanNick = NameRules.CleanNickName(nick);
        if (cleanNick.Length == 0 && nick.Length > 0)
            outbox.Refuse(session, ErrorCode.InvalidArgument, NickNameRefusal);
        else
            traffic.SetNickName(session, cleanNick);
    }

    private void HandleRoomFlags(PeerSession session, ref PacketReader reader)
    {
        byte present = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        reader.ExpectEnd();
        // Only the two lowest bits have a meaning, so 0 to 3 are the values that pass.
        if (present > 3)
            throw new ProtocolException("Unknown room flags.");
        // Both booleans are on the wire whatever the mask says; bit 1 marks open as given and bit
        // 2 visible. A mask of 2 with open true and visible false passes null and false, so the
        // open value sent is disregarded.
        traffic.SetRoomFlags(session, (present & 1) != 0 ? open : null, (present & 2) != 0 ? visible : null);
    }

    private void HandleSpawn(PeerSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        string template = reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "Template name");
        var position = reader.ReadVector3();
        var rotation = reader.ReadVector3();
        reader.ExpectEnd();
        // The actor number is taken from the session and not from the message, so a peer cannot
        // name another player in its spawn.
        traffic.Spawn(session, new NetObjectRecord(viewId, session.ActorNumber, template, position, rotation));
    }

    /// <summary>The arguments are checked value by value and then relayed as the bytes that arrived.</summary>
    private void HandleCall(PeerSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadInt();
        var method = reader.ReadStringField(ProtocolLimits.MaxMethodNameLength, "Method name");
        var arguments = reader.ReadRest();
        // A second reader walks the arguments, so the span itself stays whole for the relay. The
        // first reader has nothing left after ReadRest; it is the walk that has to end exactly at
        // the last byte, which rules out bytes hidden behind the counted values.
        var check = new PacketReader(arguments);
        if (arguments.Length > ProtocolLimits.MaxCallArgumentsBytes)
            throw new ProtocolException($"Call arguments are over {ProtocolLimits.MaxCallArgumentsBytes} bytes.");
        int count = check.ReadCount(ProtocolLimits.MaxCallArguments, "Call arguments");
        for (int i = 0; i < count; i++)
            check.SkipValue(allowVector: true, ProtocolLimits.MaxCallArgumentsBytes);
        check.ExpectEnd();
        traffic.Call(session, viewId, method, arguments);
    }

    private static string ReadRoomName(ref PacketReader reader) =>
        reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");

    /// <summary>The rate a peer sends at, and what its requests make the server send, within their bounds; otherwise what is wrong.</summary>
    private string? TrafficProblem(PeerSession session, int length)
    {
        if (!session.Bucket.TryTake(Now))
            return "Too many messages.";
        if (!session.ByteBucket.TryTake(Now, length))
            return $"Too much data: more than {settings.BytesPerSecond:0} bytes a second.";
        if (!session.SentBucket.Charge(Now, session.BytesCaused))
            return $"Too much data asked for: the server sent more than {settings.OutBytesPerSecond:0} bytes a second because of this peer's requests.";
        return null;
    }

    /// <param name="refusal">Why, for the count and the log; null for a peer dropped for a fault of the server's own.</param>
    private void Drop(PeerSession session, DisconnectCause cause, string reason, RefusalReason? refusal)
    {
        if (!sessions.Remove(session.PeerId))
            return;
        PeersDropped++;
        if (refusal is { } counted)
            Refusals.Record(counted, NickOrNone(session), session.Address, reason);
        else
            events.Warning("dropped", $"dropped: {Describe(session)}: {reason}", [.. Who(session), ServerEventField.Of("reason", reason)]);
        transport.Disconnect(session.PeerId, cause, reason);
        Forget(session, lost: false);
    }

    /// <summary>
    /// A peer dropped for a rule, or one that said goodbye, leaves its room as if it had left; one
    /// whose connection was lost keeps its seat for the grace period.
    /// </summary>
    private void Forget(PeerSession session, bool lost)
    {
        // A player whose room is on its way elsewhere is back in it here first: if the other server
        // refuses the room, its seat is kept or let go as any other; if it takes it, the seat is held there.
        session.HandOffRefused();
        if (session.IsReady)
            PlayersOnline--;
        membership.LeaveLobbySilently(session);
        if (lost && session.Seat != null && settings.RejoinGrace > TimeSpan.Zero)
            membership.KeepSeat(session, Now + settings.RejoinGrace);
        else
            membership.Leave(session, tellLeaver: false);
        session.Disconnected();
    }

    private void KeepDraining(TimeSpan now)
    {
        if (drain.Begin(now, settings.DrainTime))
        {
            cluster.Drain();
            events.Information("draining", $"draining: {directory.RoomCount} rooms, {PlayersOnline} players, at most {settings.DrainTime.TotalSeconds:0} s",
                ServerEventField.Of("rooms", directory.RoomCount), ServerEventField.Of("players", PlayersOnline), ServerEventField.Of("seconds", (int)settings.DrainTime.TotalSeconds));
        }
        if (drain.IsDone)
            return;
        if (clusterLink.IsShared)
            HandOffRooms();
        if (directory.RoomCount == 0)
        {
            drain.Finish();
            events.Information("drained", "drained: no room is left", ServerEventField.Of("reason", "no room is left"));
        }
        else if (drain.IsOverdue(now))
        {
            events.Information("drained", $"drained: the bound was reached with {directory.RoomCount} rooms open; their players were told the server restarts",
                ServerEventField.Of("reason", "the bound was reached"), ServerEventField.Of("rooms", directory.RoomCount));
            foreach (var session in sessions.Values.ToList())
            {
                sessions.Remove(session.PeerId);
                transport.Disconnect(session.PeerId, DisconnectCause.ServerClosed, ServerDrain.RestartingText);
                Forget(session, lost: false);
            }
            drain.Finish();
        }
    }

    /// <summary>
    /// Each room whose players are all here goes to another ready server of this version: its
    /// state is sent, its players hold still until the answer, and then each is told where the
    /// room went. A room that server cannot take is offered to the next; with none left it waits
    /// for the drain's end here.
    /// </summary>
    private void HandOffRooms()
    {
        foreach (var room in directory.Rooms.ToList())
        {
            if (handing.Contains(room) || room.Players.Values.Any(p => p.Phase is not InRoom { Seat: not null }))
                continue;
            var tried = triedTargets.TryGetValue(room, out var list) ? list : triedTargets[room] = [];
            if (clusterLink.PlaceHandOff(tried) is not { } target)
                continue;
            tried.Add(target);
            handing.Add(room);
            byte[] state = RoomHandoff.Encode(room, Now);
            var players = room.Players.Values.ToList();
            players.ForEach(p => p.HandingOff());
            clusterLink.HandOff(room, target, state, answer => HandedOff(room, players, target, answer));
        }
    }

    private void HandedOff(ServerRoom room, List<PeerSession> players, string target, SeatAnswer answer)
    {
        handing.Remove(room);
        if (!answer.Granted)
        {
            events.Warning("hand_off_refused", $"hand-off: server {target} did not take room \"{room.Name}\": {answer.Message}",
                ServerEventField.Of("server_id", target), ServerEventField.Of("room", room.Name), ServerEventField.Of("reason", answer.Message));
            // Every seat is its player's again before any waiting message is handled: a call relayed
            // to a player still handing off would be held for a room that is not leaving.
            var replays = players.Select(player => (player, Waiting: player.HandOffRefused())).ToList();
            foreach (var (player, waiting) in replays)
            {
                foreach (byte[] message in waiting)
                    ((IServerTransportEvents)this).OnPeerMessage(player.PeerId, message);
            }
            return;
        }
        triedTargets.Remove(room);
        directory.Remove(room);
        foreach (var player in players)
        {
            if (!sessions.ContainsKey(player.PeerId) || player.Phase is not HandingOff)
                continue;
            // Still connected until its game moves, but no longer this server's player.
            player.HandedOff();
            PlayersOnline--;
            outbox.Begin(MessageType.RoomMoved).WriteString(answer.Host).WriteInt(answer.Port);
            outbox.SendOutsideSeat(player);
        }
        events.Information("room_handed_off", $"hand-off: room \"{room.Name}\" went to {answer.Host}:{answer.Port} with its {players.Count} players",
            ServerEventField.Of("room", room.Name), ServerEventField.Of("server", $"{answer.Host}:{answer.Port}"), ServerEventField.Of("players", players.Count));
    }

    /// <summary>
    /// A room a draining server hands here: made with every seat held for its player, who takes
    /// it back with a proof under the seat's key. Refused when this server drains, has a room of
    /// that name or lacks room for the players.
    /// </summary>
    private SeatAnswer TakeHandedRoom(SeatRequest request)
    {
        (ServerRoom Room, List<RoomHandoff.Seat> Seats) handed;
        try
        {
            handed = RoomHandoff.Decode(request.HandedRoom, Now);
        }
        catch (ProtocolException error)
        {
            events.Warning("hand_off_unreadable", $"hand-off: a room from server {request.FromServer} could not be read: {error.Message}",
                ServerEventField.Of("server_id", request.FromServer), ServerEventField.Of("reason", error.Message));
            return SeatAnswer.Refused(ErrorCode.InvalidArgument, "The room's state could not be read.");
        }
        var room = handed.Room;
        if (directory.TryGet(room.Name, out _))
            return SeatAnswer.Refused(ErrorCode.RoomNameTaken, $"A room named \"{room.Name}\" already exists here.");
        if (PlayersOnline + handed.Seats.Count > settings.MaxPeers)
            return SeatAnswer.Refused(ErrorCode.RoomFull, "This server is full.");
        var now = Now;
        var until = now + (settings.RejoinGrace > HandedSeatWait ? settings.RejoinGrace : HandedSeatWait);
        foreach (var seat in handed.Seats)
        {
            var session = new PeerSession(--handedPeerIds, $"handed from {request.FromServer}",
                new TokenBucket(1, 1, now), new TokenBucket(1, 1, now), new TokenBucket(1, 1, now), now)
            { NickName = seat.NickName, WasHandedOver = true };
            PropertyTable.Apply(session.Properties, seat.Properties);
            room.AddAs(seat.Actor, session);
            session.Entered(room, seat.Actor, seat.Log);
            seat.ViewIdBlocks.ForEach(b => session.GrantedViewIds(b.First, b.Count));
            membership.HoldHandedSeat(session, until);
        }
        directory.Add(room);
        traffic.TakeOver(room);
        events.Information("room_taken_over", $"hand-off: took room \"{room.Name}\" from server {request.FromServer} with {handed.Seats.Count} seats held",
            ServerEventField.Of("room", room.Name), ServerEventField.Of("server_id", request.FromServer), ServerEventField.Of("seats", handed.Seats.Count));
        return new SeatAnswer(true, [], "", 0, ErrorCode.Ok, "");
    }

    private void DropSilentHandshakes(TimeSpan now)
    {
        List<PeerSession>? silent = null;
        foreach (var session in sessions.Values)
        {
            if (!session.IsReady && now - session.ConnectedAt > settings.HandshakeTimeout)
                (silent ??= []).Add(session);
        }
        silent?.ForEach(s => Drop(s, DisconnectCause.Kicked, "The client did not introduce itself in time.", RefusalReason.SilentHandshake));
    }

    private void SendStatisticsIfChanged()
    {
        var current = CurrentFigures();
        if (current == lastStatistics)
            return;
        lastStatistics = current;
        outbox.Begin(MessageType.AppStatistics);
        WriteAppStatistics(current);
        outbox.SendToAll(sessions.Values.Where(s => s.IsReady));
        outbox.Begin(MessageType.LobbyStatistics).WriteInt(current.LobbyMembers).WriteInt(current.Rooms);
        outbox.SendToAll(directory.LobbyMembers);
    }

    /// <summary>The whole cluster's counts (this server's and the other live servers') and this server's lobby.</summary>
    private StatisticsFigures CurrentFigures()
    {
        var others = clusterLink.Others;
        return new StatisticsFigures(PlayersOnline + others.PlayersOnline, directory.RoomCount + others.Rooms,
            directory.PlayersInRooms + others.PlayersInRooms, directory.LobbyMembers.Count);
    }

    private void WriteAppStatistics(StatisticsFigures figures) =>
        outbox.Writer.WriteInt(figures.PlayersOnline).WriteInt(figures.Rooms).WriteInt(figures.PlayersInRooms);

    private static string Describe(PeerSession session) => RefusalLog.Describe(NickOrNone(session), session.Address);

    private static string? NickOrNone(PeerSession session) => session.NickName.Length > 0 ? session.NickName : null;

    /// <summary>The player's nick (once introduced) and address, as an event's fields.</summary>
    private static ServerEventField[] Who(PeerSession session) => session.NickName.Length > 0
        ? [ServerEventField.Of("player", session.NickName), ServerEventField.Address("address", session.Address)]
        : [ServerEventField.Address("address", session.Address)];
}
