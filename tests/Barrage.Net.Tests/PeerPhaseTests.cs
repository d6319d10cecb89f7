/*
 * Drives a RoomServer step by step through a scripted transport, a manual clock and a cluster that
 * holds its answers back. Paths says which steps reach a starting phase, and Transitions gives one
 * event and its expected outcome for each row. Script.Do turns a step's name into a delivery, a
 * lost connection, a passage of time or a cluster answer, and polls the server so that it acts.
 * The two longer tests use the same steps to let a claim on a seat meet a room request that is
 * still waiting.
 */
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Server.Cluster;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>
/// A peer's life on the server as one table: from a phase reached by real steps, one event (a
/// message, the connection, the cluster or the clock), then the phase of the player's newest
/// session, what that session was told and what the other player of the room was told.
/// The server shares a cluster whose answers wait until the table lets them come.
/// </summary>
public class PeerPhaseTests
{
    /// <summary>
    /// Shared by the server's settings and the "grace over" step, so that step outlasts the grace
    /// whatever value stands here.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);

    /// <summary>How each starting phase is reached, step by step.</summary>
    private static readonly Dictionary<string, string[]> Paths = new()
    {
        ["Introducing"] = ["connect"],
        ["Ready"] = ["connect", "hello"],
        ["Ready in lobby"] = ["connect", "hello", "join lobby"],
        ["AskingForRoom"] = ["connect", "hello", "create"],
        ["AskingForRoom in lobby"] = ["connect", "hello", "join lobby", "create"],
        ["AskingForRoom elsewhere"] = ["connect", "hello", "join remote"],
        ["InRoom"] = ["connect", "hello", "join"],
        ["InRoom created"] = ["connect", "hello", "create", "answer"],
        ["Away"] = ["connect", "hello", "join", "lost"],
        ["Gone"] = ["connect", "hello", "create", "lost"],
        ["HandingOff"] = ["connect", "hello", "join", "drain"],
    };

    /// <summary>
    /// A start may carry words after the phase, as in "AskingForRoom in lobby", to name another
    /// route to the same phase. The told columns list messages in sending order, joined by commas,
    /// and an empty one demands silence. The row from "Gone" with "answer" covers a cluster answer
    /// that arrives after its asker has left.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Transitions => new()
    {
        // from                      event               to               told the player                          told the other
        { "Introducing",             "hello",            "Ready",         "Welcome",                               "" },
        { "Introducing",             "old version",      "Gone",          "dropped Refused",                       "" },
        { "Introducing",             "join lobby",       "Gone",          "dropped Kicked",                        "" },
        { "Introducing",             "silence",          "Gone",          "dropped Kicked",                        "" },
        { "Introducing",             "lost",             "Gone",          "",                                      "" },
        { "Ready",                   "join lobby",       "Ready",         "JoinedLobby,RoomList,RoomWindow",       "" },
        { "Ready",                   "join",             "InRoom",        "JoinedRoom,RoomPlayer,RoomPlayer",      "PlayerEntered" },
        { "Ready",                   "join missing",     "Ready",         "JoinFailed",                            "" },
        { "Ready",                   "create",           "AskingForRoom", "",                                      "" },
        { "Ready",                   "join remote",      "AskingForRoom", "",                                      "" },
        { "Ready",                   "leave",            "Ready",         "Refused",                               "" },
        { "Ready",                   "ask seat",         "Ready",         "ResumeRefused",                         "" },
        { "Ready",                   "lost",             "Gone",          "",                                      "" },
        { "Ready in lobby",          "leave lobby",      "Ready",         "LeftLobby",                             "" },
        { "Ready in lobby",          "join",             "InRoom",        "JoinedRoom,RoomPlayer,RoomPlayer",      "PlayerEntered" },
        { "AskingForRoom",           "answer",           "InRoom",        "JoinedRoom,RoomPlayer",                 "" },
        { "AskingForRoom",           "join",             "AskingForRoom", "JoinFailed",                            "" },
        { "AskingForRoom",           "ask seat",         "AskingForRoom", "Refused",                               "" },
        { "AskingForRoom",           "lost",             "Gone",          "",                                      "" },
        { "AskingForRoom in lobby",  "answer",           "InRoom",        "JoinedRoom,RoomPlayer",                 "" },
        { "AskingForRoom in lobby",  "leave lobby",      "AskingForRoom", "LeftLobby",                             "" },
        { "AskingForRoom elsewhere", "answer",           "Ready",         "RoomElsewhere",                         "" },
        { "Gone",                    "answer",           "Gone",          "",                                      "" },
        { "InRoom",                  "leave",            "Ready",         "LeftRoom",                              "PlayerLeft" },
        { "InRoom",                  "join",             "InRoom",        "JoinFailed",                            "" },
        { "InRoom",                  "join lobby",       "InRoom",        "Refused",                               "" },
        { "InRoom",                  "view ids",         "InRoom",        "ViewIdBlock",                           "" },
        { "InRoom",                  "lost",             "Away",          "",                                      "PlayerInactive" },
        { "InRoom",                  "goodbye",          "Gone",          "",                                      "PlayerLeft" },
        { "InRoom",                  "bad message",      "Gone",          "dropped Kicked",                        "PlayerLeft" },
        { "InRoom",                  "ask seat",         "InRoom",        "Refused",                               "" },
        { "InRoom",                  "come back",        "InRoom",        "Welcome,SeatResumed",                   "" },
        { "InRoom created",          "leave",            "Ready",         "LeftRoom",                              "" },
        { "Away",                    "come back",        "InRoom",        "Welcome,SeatResumed",                   "PlayerActive" },
        { "Away",                    "grace over",       "Gone",          "",                                      "PlayerLeft" },
        { "InRoom",                  "drain",            "HandingOff",    "",                                      "" },
        { "HandingOff",              "view ids",         "HandingOff",    "",                                      "" },
        { "HandingOff",              "answer",           "Gone",          "RoomMoved",                             "RoomMoved" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void An_event_moves_the_peer_from_one_phase_to_the_next(string from, string happening, string to, string toldPlayer, string toldOther)
    {
        using var script = new Script();
        foreach (var step in Paths[from])
            script.Do(step);
        // Only the first word is the phase: "Ready in lobby" must be found in Ready. Checking it
        // before the event shows a broken path as such, not as a wrong transition.
        Assert.Equal(from.Split(' ')[0], script.Phase);
        // Drops what was told along the path, so the row lists only what its own event causes.
        script.Transport.Told.Clear();

        script.Do(happening);

        Assert.Equal(to, script.Phase);
        // The player's id is read after the event on purpose: "come back" opens a new connection,
        // and the messages to that one are what the row describes.
        Assert.Equal(toldPlayer, script.Told(script.Player));
        Assert.Equal(toldOther, script.Told(Script.Other));
        Assert.Equal(0, script.Server.InternalFaults);
    }

    [Fact]
    public void A_player_whose_room_request_waits_takes_no_seat_back_meanwhile_and_ends_in_the_one_room_it_asked_for()
    {
        using var script = new Script();
        foreach (var step in Paths["Away"])
            script.Do(step);
        // Kept now because the next "connect" replaces the script's session with that of the new
        // connection.
        var away = script.Session;
        script.Do("connect");
        script.Do("hello");
        script.Do("create");

        // The proof is computed properly from the old seat's secret and the new connection's own,
        // so the refusal comes from the waiting room request and not from a bad proof.
        script.Send(script.Player, Script.AskSeat(away.ActorNumber,
            ResumeProof.Compute(away.Seat!.Secret, script.Transport.ResumeSecretOf(script.Player), away.ActorNumber), away.Seat.SentCount));
        script.Do("answer");

        // Nothing was cleared, but this connection has its own peer id, so the list starts at its
        // Welcome and holds nothing of the lost one.
        Assert.Equal("Welcome,Refused,JoinedRoom,RoomPlayer", script.Told(script.Player));
        Assert.Equal("R2", script.Session.Room!.Name);
        // The refused attempt must not use up the old seat, which goes on waiting for its player.
        Assert.IsType<Away>(away.Phase);
        Assert.Equal(0, script.Server.InternalFaults);
    }

    [Fact]
    public void A_player_whose_room_request_waits_cannot_claim_a_seat_reserved_here_meanwhile()
    {
        using var script = new Script();
        // The commitment goes to the server with the reservation, and the secret stays with the
        // test to prove the claim later.
        var (secret, commitment) = SeatClaim.NewSecret();
        script.Cluster.Requests.Add(new SeatRequest(1, "B", "R5", SeatKind.Create, commitment, 7));
        // The first poll brings the reservation to the server. Answer and the second poll release
        // what the server asked the cluster for in turn, and only then is the grant, with its
        // token, recorded.
        script.Server.Poll();
        script.Cluster.Answer();
        script.Server.Poll();
        var token = Assert.Single(script.Cluster.Granted).Token;
        foreach (var step in Paths["AskingForRoom"])
            script.Do(step);

        // The proof covers the token and the secret of this very connection, so it can be made
        // only once the player has connected. It is a proper one, which leaves the waiting request
        // as the reason for the JoinFailed.
        var (publicKey, signature) = SeatClaim.Prove(secret, token, script.Transport.ResumeSecretOf(script.Player));
        script.Send(script.Player, RawPeer.Request(MessageType.ClaimSeat, w => w.WriteBytes(token).WriteBytes(publicKey).WriteBytes(signature)
            .WriteByte((byte)JoinOperation.Create).WriteString("R5").WriteByte(2).WriteBool(true).WriteBool(true)
            .WriteProperties([]).WriteStrings([])));
        // Releases the answer to the earlier create, which must still lead into R2 after the
        // failed claim.
        script.Do("answer");

        Assert.Equal("Welcome,JoinFailed,JoinedRoom,RoomPlayer", script.Told(script.Player));
        Assert.Equal("R2", script.Session.Room!.Name);
        Assert.Equal(2, script.Server.RoomCount); // R1 and R2: the reserved room was never made
        Assert.Equal(0, script.Server.InternalFaults);
    }

    /// <summary>A server over a transport and a cluster the test speaks for, with the steps the table speaks of.</summary>
    private sealed class Script : IDisposable
    {
        /// <summary>The other player, alone in room "R1" until the player comes.</summary>
        public const int Other = 1;

        /// <summary>
        /// The session is held here even after the server lets go of it, which is how a test can
        /// still read the phase Gone.
        /// </summary>
        private PeerSession? session;
        /// <summary>
        /// Counts up from 2, so no connection reuses a peer id and what an earlier connection was
        /// told stays separate.
        /// </summary>
        private int nextPeer = Other + 1;

        /// <summary>
        /// Seats the other player before a test begins. Its room also needs a name from the
        /// cluster, hence Answer and a further poll; without them "R1" would still be waiting when
        /// the player tries to join.
        /// </summary>
        public Script()
        {
            // An interval of a day keeps the statistics timer out of the way: the largest single
            // step of the clock is 31 seconds.
            Server = new RoomServer(Transport, new ServerSettings { RejoinGrace = Grace, StatisticsInterval = TimeSpan.FromDays(1) },
                time: Time, cluster: Cluster);
            // Listed before anybody asks, so a join to "R3" finds the room on the other server.
            Cluster.Listed.Add(new ClusterListing("R3", 1, 2, true, true, new Dictionary<string, object?>()));
            Transport.Connect(Other);
            Send(Other, RawPeer.Hello(nick: "other"));
            Send(Other, RawPeer.JoinOrCreate("R1"));
            Cluster.Answer();
            Server.Poll();
            // The set-up's own messages are not part of any expectation.
            Transport.Told.Clear();
        }

        public ScriptedServerTransport Transport { get; } = new();

        public HeldCluster Cluster { get; } = new();

        public ManualTime Time { get; } = new();

        public RoomServer Server { get; }

        /// <summary>The peer id of the player's newest connection.</summary>
        public int Player { get; private set; }

        /// <summary>The phase of the player's newest session; a session the server let go of is read from the last look at it.</summary>
        public string Phase => Session.Phase.GetType().Name;

        /// <summary>
        /// Null until the first "connect", so a script has to take that step before it reads the
        /// session or its phase.
        /// </summary>
        public PeerSession Session => session!;

        /// <summary>
        /// Gives the messages to one peer in sending order, or an empty string if there were none,
        /// in the same form as the table's columns.
        /// </summary>
        public string Told(int peer) => string.Join(",", Transport.Told.Where(t => t.Peer == peer).Select(t => t.What));

        /// <summary>
        /// Every known step ends with a poll, its own or the one in Send, so its effects are in
        /// place when the next begins. An unknown name throws, so a misspelt row fails instead of
        /// passing as an event without effect.
        /// </summary>
        public void Do(string step)
        {
            switch (step)
            {
                case "connect": Connect(); break;
                case "hello": Send(Player, RawPeer.Hello(nick: "me")); break;
                case "old version": Send(Player, RawPeer.Hello(version: "0.0")); break;
                // Eleven seconds without a hello; the table expects the server to kick a peer that
                // stays silent that long.
                case "silence": Time.Advance(TimeSpan.FromSeconds(11)); Server.Poll(); break;
                case "join lobby": Send(Player, RawPeer.JoinLobby()); break;
                case "leave lobby": Send(Player, RawPeer.Request(MessageType.LeaveLobby)); break;
                case "join": Send(Player, Join("R1")); break;
                case "join missing": Send(Player, Join("R9")); break;
                case "join remote": Send(Player, Join("R3")); break;
                case "create":
                    Send(Player, RawPeer.Request(MessageType.CreateRoom, w => w.WriteString("R2").WriteByte(2).WriteBool(true).WriteBool(true)
                        .WriteProperties([]).WriteStrings([]).WriteBytes(new byte[32])));
                    break;
                // Answer only marks what is held as due. The poll then runs the callbacks, so
                // leaving it out would change nothing.
                case "answer": Cluster.Answer(); Server.Poll(); break;
                case "drain": Server.Drain(); Server.Poll(); break;
                case "leave": Send(Player, RawPeer.Request(MessageType.LeaveRoom, w => w.WriteBool(false))); break;
                case "view ids": Send(Player, RawPeer.Request(MessageType.RequestViewIds)); break;
                // Asks for actor 1's seat with bytes of the right size that were not computed from
                // any secret. The phase decides the reply: ResumeRefused from Ready, a plain
                // Refused while asking for a room or sitting in one.
                case "ask seat": Send(Player, AskSeat(actor: 1, proof: new byte[ResumeProof.Size])); break;
                // This and "goodbye" differ only in the cause: a timeout in a room leaves the
                // player Away with its seat kept, while a client's own request gives the seat up
                // at once.
                case "lost": Transport.Lose(Player, DisconnectCause.Timeout); Server.Poll(); break;
                case "goodbye": Transport.Lose(Player, DisconnectCause.ClientRequest); Server.Poll(); break;
                // A single byte in the place of the message type; the table expects a kick and,
                // for the other player, a departure without any grace.
                case "bad message": Send(Player, [250]); break;
                case "grace over": Time.Advance(Grace + TimeSpan.FromSeconds(1)); Server.Poll(); break;
                case "come back":
                    // Taken before Connect, which overwrites the session. The old connection is
                    // not closed here, so from InRoom this step tests a return while the server
                    // still counts the first connection as present.
                    var seated = session!;
                    Connect();
                    Send(Player, RawPeer.Hello(nick: "me"));
                    // Joins the secret of the old seat with that of the new connection, so it can
                    // be computed only after connecting.
                    var proof = ResumeProof.Compute(seated.Seat!.Secret, Transport.ResumeSecretOf(Player), seated.ActorNumber);
                    // Passing the seat's SentCount claims that everything sent so far was
                    // received, so nothing has to be repeated and SeatResumed is the last message.
                    Send(Player, AskSeat(seated.ActorNumber, proof, seated.Seat.SentCount));
                    break;
                default: throw new ArgumentException($"No step \"{step}\".", nameof(step));
            }
        }

        public void Dispose() => Server.Dispose();

        /// <summary>
        /// The session is looked up after the poll, since the server learns of the new connection
        /// there.
        /// </summary>
        private void Connect()
        {
            Player = nextPeer++;
            Transport.Connect(Player);
            Server.Poll();
            session = Server.SessionOf(Player);
        }

        /// <summary>
        /// Delivers and polls at once, so two sends in a row are handled one after the other and
        /// never as a batch.
        /// </summary>
        public void Send(int peer, byte[] message)
        {
            Transport.Deliver(peer, message);
            Server.Poll();
        }

        private static byte[] Join(string room) =>
            RawPeer.Request(MessageType.JoinRoom, w => w.WriteString(room).WriteBytes(new byte[32]));

        /// <summary>
        /// The room is fixed to "R1", where every seat asked for in these tests lies. The received
        /// count defaults to 0, as for a player that has seen nothing.
        /// </summary>
        public static byte[] AskSeat(int actor, byte[] proof, int received = 0) =>
            RawPeer.Request(MessageType.ResumeSeat, w => w.WriteString("R1").WriteInt(actor).WriteInt(received).WriteBytes(proof));
    }

    /// <summary>A cluster of this server and one other, "B", that holds room "R3"; its answers wait for <see cref="Answer"/>.</summary>
    private sealed class HeldCluster : IRoomCluster
    {
        /// <summary>
        /// Callbacks asked for but not yet released; they stay here, however often the server
        /// polls, until Answer is called.
        /// </summary>
        private readonly List<Action> held = [];
        /// <summary>
        /// Released callbacks, which run at the next Poll and not inside Answer.
        /// </summary>
        private readonly List<Action> due = [];

        public List<ClusterListing> Listed { get; } = [];

        /// <summary>Seats server "B" asks this one for, at the next poll.</summary>
        public List<SeatRequest> Requests { get; } = [];

        /// <summary>
        /// Holds grants only, so a test can expect a single entry and take the token from it.
        /// </summary>
        public List<SeatAnswer> Granted { get; } = [];

        public ServerLoad Others => default;

        public ClusterStatus Status => new(ClusterState.InDirectory);

        /// <summary>What was asked so far is answered at the next poll: names are free, seats are granted.</summary>
        public void Answer()
        {
            // Moves only what was asked up to now. A request the server makes while these answers
            // run needs another call to Answer.
            due.AddRange(held);
            held.Clear();
        }

        public void Poll(IClusterEvents events)
        {
            // Requests go to the server before the due answers, and whatever it asks in return is
            // held, so a grant needs a later poll.
            Requests.ForEach(events.SeatRequested);
            Requests.Clear();
            // Copied and cleared before running, so each answer runs once and a callback that
            // releases more cannot disturb the loop.
            var now = due.ToList();
            due.Clear();
            now.ForEach(answer => answer());
        }

        public void Publish(IReadOnlyList<ClusterListing> changed, IReadOnlyList<string> closed)
        {
        }

        public void ReportLoad(ServerLoad load)
        {
        }

        /// <summary>
        /// Null means nobody else has the name. Holding this back is what keeps a create in
        /// AskingForRoom until the "answer" step.
        /// </summary>
        public void ClaimName(string name, Action<string?> done) => held.Add(() => done(null));

        /// <summary>
        /// Answers on the spot, unlike the other questions: "R9" is not listed, so "join missing"
        /// fails at once, while "R3" leads to "B" and the wait comes from the seat request that
        /// follows.
        /// </summary>
        public void Locate(string name, Action<string?> done) =>
            done(Listed.Exists(room => NameRules.RoomNameComparer.Equals(room.Name, name)) ? "B" : null);

        public void Drain()
        {
        }

        /// <summary>
        /// Offers "B" only until it has been tried; null then says no server is left, so a hand-off
        /// cannot go round in circles.
        /// </summary>
        public string? PlaceHandOff(IReadOnlyCollection<string> tried) => tried.Contains("B") ? null : "B";

        /// <summary>
        /// Names no other server for a new room, so creates stay on this one.
        /// </summary>
        public string? PlaceCreate() => null;

        /// <summary>
        /// The seat on "B" is granted in each case, but only after Answer, which is when the player
        /// hears RoomElsewhere or, for a room handed off, RoomMoved.
        /// </summary>
        public void RequestSeat(string serverId, SeatRequest request, Action<SeatAnswer> done) =>
            held.Add(() => done(new SeatAnswer(true, new byte[16], "10.0.0.2", 5056, ErrorCode.Ok, "")));

        public void AnswerSeat(SeatRequest request, SeatAnswer answer)
        {
            if (answer.Granted)
                Granted.Add(answer);
        }

        public void Dispose()
        {
        }
    }
}
