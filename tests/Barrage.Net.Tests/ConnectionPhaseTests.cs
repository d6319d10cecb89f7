/*
 * Drives NetworkClient through connecting, joining, redirection, loss and recovery without a
 * network or a real clock. A Script supplies the transports, the time and the game's callbacks;
 * each step given to Do causes one event and then runs Service, so the client has reacted before
 * anything is checked. Paths holds the steps that lead to a starting phase, and Transitions adds
 * one more step with its expected outcome. The other tests play longer sequences on the same
 * Script. They all share the step names, so changing a step in Do changes every path that uses it.
 */
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>
/// The connection's transitions as one table: from a phase reached by real steps, one event (from
/// the server, the transport, the game or the clock), then the phase, what the game was told, what
/// went to the server, and which server the newest connection is with.
/// </summary>
public class ConnectionPhaseTests
{
    /// <summary>
    /// Must match the host and port of the connect step, since it is compared with the text each
    /// transport was created with.
    /// </summary>
    private const string Home = "127.0.0.1:5055";
    /// <summary>
    /// Must match the host and port written by the elsewhere step.
    /// </summary>
    private const string RoomServer = "10.0.0.2:5056";
    /// <summary>
    /// Must match the host and port written by the moved step.
    /// </summary>
    private const string NewServer = "10.0.0.3:5057";
    /// <summary>
    /// How long the client may try to get its seat back, sent in the welcome as milliseconds. It
    /// has to exceed the 11.75 s that the test of the reconnect pauses spends waiting, or that test
    /// would end in Idle.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);

    /// <summary>How each starting phase is reached, step by step.</summary>
    private static readonly Dictionary<string, string[]> Paths = new()
    {
        ["Idle"] = [],
        ["Connecting"] = ["connect"],
        ["Introducing"] = ["connect", "up"],
        ["Ready"] = ["connect", "up", "welcome"],
        ["Joining"] = ["connect", "up", "welcome", "join"],
        ["InRoom"] = ["connect", "up", "welcome", "join", "joined", "call"],
        ["InRoom without grace"] = ["connect", "up", "welcome without grace", "join", "joined"],
        ["Leaving"] = ["connect", "up", "welcome", "join", "joined", "leave"],
        ["Redirecting"] = ["connect", "up", "welcome", "join", "elsewhere"],
        ["Redirecting introduced"] = ["connect", "up", "welcome", "join", "elsewhere", "up"],
        ["Claiming"] = ["connect", "up", "welcome", "join", "elsewhere", "up", "welcome"],
        ["InRoom redirected"] = ["connect", "up", "welcome", "join", "elsewhere", "up", "welcome", "joined"],
        ["Interrupted redirected"] = ["connect", "up", "welcome", "join", "elsewhere", "up", "welcome", "joined", "lost"],
        ["GoingHome"] = ["connect", "up", "welcome", "join", "elsewhere", "lost"],
        ["GoingHome introduced"] = ["connect", "up", "welcome", "join", "elsewhere", "lost", "up"],
        ["Interrupted"] = ["connect", "up", "welcome", "join", "joined", "call", "lost"],
        ["Rejoining"] = ["connect", "up", "welcome", "join", "joined", "call", "lost", "tick"],
        ["Rejoining introduced"] = ["connect", "up", "welcome", "join", "joined", "call", "lost", "tick", "up"],
        ["Rejoining asked"] = ["connect", "up", "welcome", "join", "joined", "call", "lost", "tick", "up", "welcome"],
        ["Moving"] = ["connect", "up", "welcome", "join", "joined", "call", "moved"],
        ["Moving introduced"] = ["connect", "up", "welcome", "join", "joined", "call", "moved", "up"],
    };

    /// <summary>
    /// The newest server is that of the last transport made, so it stays filled in after the
    /// connection has ended and is empty only where none was opened. Rows in which nothing changes
    /// count as well: an answer that does not fit the phase, such as "elsewhere" in Ready, must be
    /// ignored. In a room, a timeout leads to Interrupted if the welcome gave a grace period, while
    /// a close by the server or an unreadable message ends in Idle at once.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Transitions => new()
    {
        // from                      event               to              told the game                            sent           newest server
        { "Idle",                    "connect",          "Connecting",   "",                                      "",            Home },
        { "Idle",                    "disconnect",       "Idle",         "",                                      "",            "" },
        { "Connecting",              "up",               "Introducing",  "connected",                             "Hello",       Home },
        { "Connecting",              "lost",             "Idle",         "disconnected Timeout",                  "",            Home },
        { "Introducing",             "welcome",          "Ready",        "master",                                "",            Home },
        { "Introducing",             "closed",           "Idle",         "disconnected ServerClosed",             "",            Home },
        { "Ready",                   "connect",          "Ready",        "master",                                "",            Home },
        { "Ready",                   "join",             "Joining",      "",                                      "JoinRoom",    Home },
        { "Ready",                   "elsewhere",        "Ready",        "",                                      "",            Home },
        { "Ready",                   "resumed",          "Ready",        "",                                      "",            Home },
        { "Ready",                   "lost",             "Idle",         "disconnected Timeout",                  "",            Home },
        { "Ready",                   "unreadable",       "Idle",         "disconnected ServerClosed",             "",            Home },
        { "Joining",                 "join",             "Joining",      "",                                      "",            Home },
        { "Joining",                 "joined",           "InRoom",       "joined",                                "",            Home },
        { "Joining",                 "refused",          "Ready",        "join failed 4",                         "",            Home },
        { "Joining",                 "elsewhere",        "Redirecting",  "",                                      "",            RoomServer },
        { "Joining",                 "lost",             "Idle",         "disconnected Timeout",                  "",            Home },
        { "Redirecting",             "up",               "Redirecting",  "",                                      "Hello",       RoomServer },
        { "Redirecting",             "lost",             "GoingHome",    "",                                      "",            Home },
        { "Redirecting introduced",  "welcome",          "Claiming",     "",                                      "ClaimSeat",   RoomServer },
        { "Claiming",                "joined",           "InRoom",       "joined",                                "",            RoomServer },
        { "Claiming",                "refused",          "Ready",        "join failed 4",                         "",            RoomServer },
        { "Claiming",                "elsewhere",        "Claiming",     "",                                      "",            RoomServer },
        { "Claiming",                "lost",             "GoingHome",    "",                                      "",            Home },
        { "GoingHome",               "up",               "GoingHome",    "",                                      "Hello",       Home },
        { "GoingHome introduced",    "welcome",          "Ready",        "join failed 4",                         "",            Home },
        { "GoingHome",               "lost",             "Idle",         "disconnected Timeout",                  "",            Home },
        { "InRoom",                  "leave",            "Leaving",      "",                                      "LeaveRoom",   Home },
        { "InRoom",                  "lost",             "Interrupted",  "reconnecting",                          "",            Home },
        { "InRoom",                  "closed",           "Idle",         "left,disconnected ServerClosed",        "",            Home },
        { "InRoom",                  "unreadable",       "Idle",         "left,disconnected ServerClosed",        "",            Home },
        { "InRoom",                  "disconnect",       "Idle",         "left,disconnected ClientRequest",       "",            Home },
        { "InRoom",                  "seat refused",     "InRoom",       "",                                      "",            Home },
        { "InRoom without grace",    "lost",             "Idle",         "left,disconnected Timeout",             "",            Home },
        { "InRoom redirected",       "lost",             "Interrupted",  "reconnecting",                          "",            RoomServer },
        { "Leaving",                 "left",             "Ready",        "left,master",                           "",            Home },
        { "Leaving",                 "lost",             "Idle",         "left,disconnected Timeout",             "",            Home },
        { "Interrupted",             "tick",             "Rejoining",    "",                                      "",            Home },
        { "Rejoining introduced",    "call",             "Rejoining",    "",                                      "",            Home },
        { "Interrupted",             "grace over",       "Idle",         "left,disconnected Timeout",             "",            Home },
        { "Interrupted",             "leave",            "Idle",         "left,disconnected ClientRequest",       "",            Home },
        { "Interrupted redirected",  "tick",             "Rejoining",    "",                                      "",            RoomServer },
        { "Rejoining",               "up",               "Rejoining",    "connected",                             "Hello",       Home },
        { "Rejoining",               "lost",             "Interrupted",  "",                                      "",            Home },
        { "Rejoining introduced",    "welcome",          "Rejoining",    "",                                      "ResumeSeat",  Home },
        { "Rejoining introduced",    "welcome after a restart", "Idle",  "left,disconnected Timeout",             "",            Home },
        { "Rejoining asked",         "resumed",          "InRoom",       "rejoined",                              "Call",        Home },
        { "Rejoining asked",         "seat refused",     "Idle",         "left,disconnected Timeout",             "",            Home },
        { "Rejoining asked",         "grace over",       "Idle",         "left,disconnected Timeout",             "",            Home },
        { "InRoom",                  "moved",            "Moving",       "",                                      "",            NewServer },
        { "Leaving",                 "moved",            "Idle",         "left,disconnected ServerClosed",        "",            Home },
        { "Moving",                  "up",               "Moving",       "",                                      "Hello",       NewServer },
        { "Moving",                  "call",             "Moving",       "",                                      "",            NewServer },
        { "Moving",                  "lost",             "Interrupted",  "",                                      "",            NewServer },
        { "Moving introduced",       "welcome",          "Rejoining",    "",                                      "ResumeSeat",  NewServer },
        { "Moving",                  "grace over",       "Idle",         "left,disconnected Timeout",             "",            NewServer },
    };

    /// <summary>
    /// Plays the path to the starting phase, applies the event, and compares only what that event
    /// caused. An event that does nothing must leave both the told and the sent column empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void An_event_moves_the_connection_from_one_phase_to_the_next(string from, string happening, string to, string told, string sent, string server)
    {
        using var script = new Script();
        foreach (var step in Paths[from])
            script.Do(step);
        // A path that no longer reaches its phase fails here, before the event can be blamed for a
        // wrong outcome.
        Assert.Equal(from.Split(' ')[0], script.Phase);
        // Events of the path are dropped here, while its sent messages stay in the list and are
        // skipped by count further down.
        script.Seen.Events.Clear();
        int sentBefore = script.Sent.Count;

        script.Do(happening);

        Assert.Equal(to, script.Phase);
        Assert.Equal(told, string.Join(",", script.Seen.Events));
        Assert.Equal(sent, string.Join(",", script.Sent.Skip(sentBefore).Select(s => s.Type)));
        // Newest is null when no connection was ever opened, as in the row that disconnects from
        // Idle.
        Assert.Equal(server, script.Newest?.Server ?? "");
    }

    [Fact]
    public void A_redirected_player_that_drops_asks_for_its_seat_at_the_room_server_and_never_sends_its_room_request_again()
    {
        using var script = new Script();
        foreach (var step in Paths["Interrupted redirected"])
            script.Do(step);
        // No connection is up at this point, so the call has to wait until the seat is resumed.
        script.Do("call");

        foreach (var step in new[] { "tick", "up", "welcome", "resumed" })
            script.Do(step);

        Assert.Equal("InRoom", script.Phase);
        Assert.Equal(RoomServer, script.Newest!.Server);
        // Sent covers all connections, so it is narrowed to the last one. There the client sends
        // ResumeSeat, neither JoinRoom nor ClaimSeat, and then the waiting call once.
        Assert.Equal("Hello,ResumeSeat,Call", string.Join(",", script.Sent.Where(s => s.From == script.Newest).Select(s => s.Type)));
    }

    [Fact]
    public void A_server_that_started_again_within_the_grace_period_is_asked_for_no_seat_and_the_game_is_told_the_room_is_gone()
    {
        using var script = new Script();
        foreach (var step in Paths["Rejoining introduced"])
            script.Do(step);

        // The first welcome came from run 1 and this one from run 2. From that difference the
        // client concludes that its room is gone, and it gives up without sending ResumeSeat
        // although the grace period is still running.
        script.Do("welcome after a restart");

        Assert.Equal((DisconnectCause.Timeout, NetworkClient.ServerRestartedMessage), script.Seen.Disconnect);
        // The check above would pass with any text in the constant; this one pins the wording.
        Assert.Equal("The server restarted and the room is gone.", NetworkClient.ServerRestartedMessage);
    }

    [Fact]
    public void A_moved_seat_is_asked_for_at_the_new_server_with_the_hand_off_key_and_what_was_sent_meanwhile_goes_there_once()
    {
        using var script = new Script();
        foreach (var step in Paths["Moving"])
            script.Do(step);
        // The path already made one call in the room; this second one is made while the client is
        // between servers.
        script.Do("call");

        foreach (var step in new[] { "up", "welcome", "resumed" })
            script.Do(step);

        Assert.Equal("InRoom", script.Phase);
        Assert.Equal(NewServer, script.Newest!.Server);
        // The call from before the move and the one made during it both go to the new server, each
        // once, and only after ResumeSeat.
        Assert.Equal("Hello,ResumeSeat,Call,Call", string.Join(",", script.Sent.Where(s => s.From == script.Newest).Select(s => s.Type)));
    }

    /// <summary>
    /// Measures each pause by running Service at every 0.05 s of manual time until the client
    /// leaves Interrupted. For the pause of 0.25 s the client still waits at 0.20 s and tries at
    /// 0.25 s, which makes five steps. All seven pauses add up to 11.75 s, well within the grace
    /// period of 30 s.
    /// </summary>
    [Fact]
    public void Tries_to_reconnect_come_at_once_then_after_a_pause_that_doubles_up_to_four_seconds()
    {
        using var script = new Script();
        foreach (var step in Paths["Interrupted"])
            script.Do(step);
        var pauses = new List<double>();
        for (int attempt = 0; attempt < 7; attempt++)
        {
            int steps = 0;
            while (script.Phase == "Interrupted")
            {
                // The tick comes before the clock moves, so an attempt made at once counts zero
                // steps.
                script.Do("tick");
                if (script.Phase == "Interrupted")
                {
                    script.Time.Advance(TimeSpan.FromSeconds(0.05));
                    steps++;
                }
            }
            pauses.Add(steps * 0.05);
            // Loses the attempt before it is up, which puts the client back in Interrupted and
            // starts the next pause.
            script.Do("lost");
        }

        // Rounding to two places keeps floating-point error in the products from failing the
        // comparison.
        Assert.Equal(new[] { 0, 0.25, 0.5, 1, 2, 4, 4 }, pauses.Select(p => Math.Round(p, 2)));
    }

    /// <summary>A client over scripted transports, with the steps the table speaks of.</summary>
    private sealed class Script : IDisposable
    {
        private readonly NetworkClient client;
        /// <summary>
        /// Kept in order of creation and never removed, so the last entry is the newest connection
        /// even after it was lost.
        /// </summary>
        private readonly List<ScriptedTransport> transports = [];

        public Script()
        {
            // The client calls this factory for each connection it opens, so a new entry in the
            // list means a new connection. All transports share one Sent list, which keeps the
            // order of messages across servers. Sent, Time and Seen are ready here because
            // initializers run before the constructor body.
            client = new NetworkClient(s =>
            {
                var transport = new ScriptedTransport($"{s.Host}:{s.Port}", Sent);
                transports.Add(transport);
                return transport;
            }, Time);
            client.AddCallbackTarget(Seen);
        }

        /// <summary>
        /// Stands still until it is advanced, so neither the grace period nor a pause runs out by
        /// itself.
        /// </summary>
        public ManualTime Time { get; } = new();

        public RecordingCallbacks Seen { get; } = new();

        /// <summary>
        /// Each entry names its transport, which lets a test pick out what went over one
        /// connection.
        /// </summary>
        public List<(ScriptedTransport From, MessageType Type)> Sent { get; } = [];

        public ScriptedTransport? Newest => transports.LastOrDefault();

        /// <summary>
        /// Phases are compared by type name, so renaming a phase type means changing the keys of
        /// Paths and the rows of Transitions too.
        /// </summary>
        public string Phase => client.Connection.Phase.GetType().Name;

        /// <summary>
        /// Applies one named step and then runs Service once. Steps that come from the server or
        /// the transport act on the newest transport, so they need an earlier "connect"; without
        /// one Newest is null and the step throws.
        /// </summary>
        public void Do(string step)
        {
            switch (step)
            {
                case "connect": client.Connect(new ConnectionSettings { Host = "127.0.0.1", Port = 5055 }); break;
                case "disconnect": client.Disconnect(); break;
                case "join": client.JoinRoom("R1"); break;
                case "leave": client.LeaveRoom(); break;
                case "call": client.SendCall(1, "Hit", 7); break;
                // Leaves everything to the Service after the switch, which is enough to start a
                // reconnection that is due.
                case "tick": break;
                // Goes to 31 s, one second past the grace period, so the result does not hang on
                // how the exact limit is treated.
                case "grace over": Time.Advance(Grace + TimeSpan.FromSeconds(1)); break;
                case "up": Newest!.RaiseConnected(); break;
                // In a room, Timeout is the cause that lets the client try for its seat again; the
                // ServerClosed of the next step does not.
                case "lost": Newest!.RaiseLost(DisconnectCause.Timeout); break;
                case "closed": Newest!.RaiseLost(DisconnectCause.ServerClosed); break;
                case "unreadable": Raise([250]); break;
                case "welcome": Raise(Welcome(Grace, run: 1)); break;
                // With a grace period of zero, a later timeout in the room ends in Idle with no
                // attempt to return.
                case "welcome without grace": Raise(Welcome(TimeSpan.Zero, run: 1)); break;
                case "welcome after a restart": Raise(Welcome(Grace, run: 2)); break;
                case "joined":
                    // Announces two players, so both RoomPlayer messages have to follow before the
                    // room counts as joined. The three make one step, with a single Service after
                    // them.
                    Raise(Message(MessageType.JoinedRoom, w => w.WriteString("R1").WriteByte(2).WriteBool(true).WriteBool(true)
                        .WriteShort(0).WriteShort(0).WriteInt(2).WriteInt(1).WriteShort(2).WriteInt(1000).WriteInt(256)));
                    Raise(Message(MessageType.RoomPlayer, w => w.WriteInt(1).WriteString("a").WriteShort(0)));
                    Raise(Message(MessageType.RoomPlayer, w => w.WriteInt(2).WriteString("b").WriteShort(0)));
                    break;
                // The table expects this RoomNotFound to reach the game as "join failed 4". The
                // game is told the same when a redirect fails and the client is welcomed back at
                // its home server.
                case "refused": Raise(Message(MessageType.JoinFailed, w => w.WriteByte((byte)JoinOperation.Join).WriteShort(ErrorCode.RoomNotFound).WriteString("no"))); break;
                case "elsewhere":
                    // While joining, this opens a connection to the room server, where the client
                    // sends Hello again and then ClaimSeat in place of JoinRoom. The game hears
                    // nothing of the change. If that server is lost before the join, the client
                    // goes back to its home server and reports the failed join once it is welcomed
                    // there.
                    Raise(Message(MessageType.RoomElsewhere, w => w.WriteByte((byte)JoinOperation.Join).WriteString("R1")
                        .WriteString("10.0.0.2").WriteInt(5056).WriteBytes(new byte[32])));
                    break;
                case "left": Raise(Message(MessageType.LeftRoom, _ => { })); break;
                // In a room, this opens a connection to the new server without a word to the game,
                // and the seat is then asked for with ResumeSeat. While the client is leaving, it
                // ends the connection instead.
                case "moved": Raise(Message(MessageType.RoomMoved, w => w.WriteString("10.0.0.3").WriteInt(5057))); break;
                // Grants the seat asked for. With these two values, the client sends the call it
                // made in the room once more.
                case "resumed": Raise(Message(MessageType.SeatResumed, w => w.WriteInt(0).WriteInt(1))); break;
                // Ends the room when it answers ResumeSeat, and is ignored by a client that is in
                // its room and asked for nothing.
                case "seat refused": Raise(Message(MessageType.ResumeRefused, w => w.WriteShort(ErrorCode.RoomNotFound).WriteString("gone"))); break;
                // A misspelt step in a path or a row fails the test here and is not passed over as
                // an event without effect.
                default: throw new ArgumentException($"No step \"{step}\".", nameof(step));
            }
            // Lets the client act on what was raised or on the time that passed; without it,
            // "grace over" would only move the clock.
            client.Service();
        }

        public void Dispose() => client.Dispose();

        private void Raise(byte[] message) => Newest!.RaiseMessage(message);

        /// <summary>The server's welcome, from the run of its process that <paramref name="run"/> names.</summary>
        private static byte[] Welcome(TimeSpan grace, byte run) =>
            Message(MessageType.Welcome, w => w.WriteInt(1).WriteInt(0).WriteInt(0).WriteInt((int)grace.TotalMilliseconds).WriteBytes([run, 0, 0, 0, 0, 0, 0, 0]));

        /// <summary>
        /// Writes the type first and the body after it, then copies the bytes so that the message
        /// does not depend on the writer's buffer.
        /// </summary>
        private static byte[] Message(MessageType type, Action<PacketWriter> body)
        {
            var writer = new PacketWriter().Start(type);
            body(writer);
            return writer.Span.ToArray();
        }
    }
}
