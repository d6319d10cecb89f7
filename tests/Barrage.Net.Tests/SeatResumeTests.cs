/*
 * Tests what happens to a seat when its connection breaks, from the quick return to the end of the
 * grace period and to forged claims. The constructor seats red as number 1 and black as number 2
 * in a room for two, each with a tank, and the tests start from there. Lose drops a connection,
 * Freeze holds a client back so that it cannot return yet, and Settle runs the world long enough
 * for a return. LineCut silently stops one peer's traffic before the loss is noticed, and RawPeer
 * speaks the protocol directly to claim a seat with a chosen proof.
 */
using System.Numerics;
using System.Security.Cryptography;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

/// <summary>A player whose connection is lost keeps its seat for the grace period and takes it back from a new session.</summary>
public sealed class SeatResumeTests : IDisposable
{
    /// <summary>
    /// Read from the server's defaults, so the tests follow a change of the setting instead of
    /// repeating its value.
    /// </summary>
    private static readonly TimeSpan Grace = new ServerSettings().RejoinGrace;

    private readonly LineCut line;
    private readonly MemoryWorld world;
    private readonly TestPlayer red;
    private readonly TestPlayer black;
    private readonly int redTank;
    private readonly int blackTank;

    public SeatResumeTests()
    {
        // The wrapper is created inside the world's constructor and caught through this variable,
        // so the field can be set only after that constructor has returned.
        LineCut? cut = null;
        world = new MemoryWorld(transport: inner => cut = new LineCut(inner));
        line = cut!;
        // The order of joining matters: red becomes number 1 and master, black number 2, and the
        // room is then full.
        red = world.InRoom("red", "R1");
        black = world.InRoom("black", "R1");
        redTank = red.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        blackTank = black.Client.Spawn("Tank", Vector3.One, Vector3.Zero);
        world.Pump();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks the transport up on each call instead of keeping it, so it gives the one the player
    /// uses at that moment.
    /// </summary>
    private static InMemoryClientTransport Line(TestPlayer player) => (InMemoryClientTransport)player.Transport!;

    /// <summary>Both ends notice that the line is gone; whatever either had not taken yet is lost.</summary>
    private static void Lose(TestPlayer player) => Line(player).Drop();

    /// <summary>
    /// A return takes several exchanges: the loss is noticed, a session is opened, the seat is
    /// claimed and missed messages are sent again. Two pumps leave room for all of them.
    /// </summary>
    private void Settle()
    {
        world.Pump();
        world.Pump();
    }

    [Fact]
    public void What_either_side_sent_while_the_line_was_down_arrives_once_after_the_player_takes_its_seat_back()
    {
        // Cut before the calls, so that neither gets through while both ends still believe in the
        // connection.
        line.Cut(Line(black).PeerId);
        red.Client.SendCall(redTank, "Fire", 1);
        black.Client.SendCall(blackTank, "Hit");
        world.Pump();
        // The clock moves between the sending and the return, so a replayed call can be told from
        // a fresh one by its age.
        world.Time.Advance(TimeSpan.FromSeconds(2));
        Lose(black);
        Settle();

        Assert.True(red.Seen.Saw("player 2 inactive") && red.Seen.Saw("player 2 returned"));
        Assert.True(black.Seen.Saw("reconnecting") && black.Seen.Saw("rejoined"));
        Assert.False(red.Seen.Saw("player left 2") || black.Seen.Saw("left"));
        // Only the first entry counts as a join; the return is told as "rejoined".
        Assert.Single(black.Seen.Events, e => e == "joined");
        Assert.True(black.Client.InRoom);
        Assert.Equal(2, black.Actor);
        // The age runs from when the call was first sent and not from the replay, so the two
        // seconds away are included.
        Assert.Equal(TimeSpan.FromSeconds(2), Assert.Single(black.Seen.Calls, c => c.Method == "Fire").Age);
        Assert.Single(red.Seen.Calls, c => c.Method == "Hit");
        // A call also comes back to its sender, and the replay must not bring it twice.
        Assert.Single(black.Seen.Calls, c => c.Method == "Hit");
        Assert.DoesNotContain(black.Seen.Events, e => e.StartsWith("refused", StringComparison.Ordinal));
        // Both sides must hold the same two tanks: a return neither removes the player's objects
        // nor spawns them again.
        Assert.Equal([redTank, blackTank], black.Client.CurrentRoom!.Objects.Keys.Order());
        Assert.Equal([redTank, blackTank], red.Client.CurrentRoom!.Objects.Keys.Order());

        red.Client.SendCall(redTank, "After");
        black.Client.SendCall(blackTank, "AfterToo");
        world.Pump();
        // Age zero shows that calls made after the return are no longer treated as replayed ones.
        Assert.Equal(TimeSpan.Zero, Assert.Single(black.Seen.Calls, c => c.Method == "After").Age);
        Assert.Single(red.Seen.Calls, c => c.Method == "AfterToo");
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_seat_taken_back_can_be_lost_and_taken_back_again_and_a_player_who_returns_keeps_spawning_and_streaming()
    {
        // From the second round on, the seat is lost on the connection of a player who has already
        // returned, so that return must have left it able to return once more.
        for (int round = 0; round < 3; round++)
        {
            Lose(black);
            Settle();
            Assert.True(black.Client.InRoom, $"round {round}");
        }
        int shell = black.Client.Spawn("Shell", Vector3.Zero, Vector3.Zero);
        black.Client.SendState(blackTank, [7]);
        world.Pump();

        // The new object must still belong to number 2, so the return kept the player's number for
        // spawning as well.
        Assert.Contains(red.Seen.Spawned, s => s.ViewId == shell && s.OwnerActorNumber == 2);
        Assert.Contains(red.Seen.States, s => s.ViewId == blackTank && s.State[0] == 7);
        Assert.Equal(3, red.Seen.Events.Count(e => e == "player 2 returned"));
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_player_back_after_the_grace_period_is_refused_and_the_room_has_run_the_leave_as_before()
    {
        // Held back so that it cannot take the seat back while the clock runs.
        world.Freeze(black);
        Lose(black);
        // The server has to notice the loss before the clock moves, because the grace period
        // starts then.
        world.Pump();
        // Exactly the grace period, with nothing added, is already enough to lose the seat.
        world.Time.Advance(Grace);
        world.Pump();
        Assert.True(red.Seen.Saw("player left 2"));
        Assert.DoesNotContain(blackTank, red.Client.CurrentRoom!.Objects.Keys);

        world.Thaw(black);
        Settle();

        Assert.False(black.Client.InRoom);
        Assert.Equal(ClientState.Disconnected, black.Client.State);
        // The game hears that it left the room before it hears that the connection is over.
        Assert.Equal(["left", "disconnected Timeout"], black.Seen.Events.TakeLast(2));
        Assert.Contains("could not be joined again", black.Seen.Disconnect!.Value.Message);
        Assert.Equal(1, red.Client.CurrentRoom.PlayerCount);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_game_that_cannot_reach_the_server_gives_up_when_the_grace_period_is_over()
    {
        Lose(black);
        // Only the server runs here, so it takes note of the loss while the client has not yet
        // tried to return; the server is then put out of reach before that first try.
        world.Server.Poll();
        world.ServerOutOfReach = true;
        world.Pump();
        Assert.True(black.Client.IsReconnecting);
        // The clock has not moved since the loss, so the whole period is left.
        Assert.Equal(Grace, black.Client.ReconnectTimeLeft);

        world.Time.Advance(Grace - TimeSpan.FromSeconds(1));
        world.Pump();
        Assert.True(black.Client.IsReconnecting);
        Assert.Equal(TimeSpan.FromSeconds(1), black.Client.ReconnectTimeLeft);
        // The final second brings the time left to zero, and the client gives up by itself, with
        // no answer from the server.
        world.Time.Advance(TimeSpan.FromSeconds(1));
        world.Pump();
        Assert.Equal(ClientState.Disconnected, black.Client.State);
        Assert.Equal(["left", "disconnected Timeout"], black.Seen.Events.TakeLast(2));
    }

    [Fact]
    public void A_kept_seat_stays_taken_for_newcomers_and_one_who_joins_a_larger_room_is_told_who_is_away()
    {
        world.Freeze(black);
        Lose(black);
        world.Pump();
        var newcomer = world.Connect("newcomer");
        newcomer.Client.JoinRoom("R1");
        world.Pump();
        // R1 has two seats and black's is still held, so one present player is enough to make it
        // full.
        Assert.True(newcomer.Seen.Saw($"join failed {ErrorCode.RoomFull}"));

        var host = world.InRoom("host", "Big", new RoomOptions { MaxPlayers = 4 });
        var away = world.InRoom("away", "Big", new RoomOptions { MaxPlayers = 4 });
        world.Freeze(away);
        Lose(away);
        world.Pump();
        // The pump above started the period, so the late player must be told what remains of it
        // and not a full one.
        world.Time.Advance(TimeSpan.FromSeconds(10));
        var late = world.InRoom("late", "Big", new RoomOptions { MaxPlayers = 4 });

        Assert.True(late.Seen.Saw($"player {away.Actor} inactive"));
        Assert.Equal(Grace - TimeSpan.FromSeconds(10), late.Client.CurrentRoom!.GetPlayer(away.Actor)!.TimeLeftToComeBack);
        Assert.True(host.Seen.Saw($"player {away.Actor} inactive"));
    }

    [Fact]
    public void A_leave_is_a_leave_at_once_and_a_game_that_says_goodbye_keeps_no_seat()
    {
        black.Client.LeaveRoom();
        world.Pump();
        Assert.True(red.Seen.Saw("player left 2"));

        // Black's number is not given out again, so this player is number 3, as the events below
        // expect.
        var third = world.InRoom("third", "R1");
        third.Client.Disconnect();
        world.Pump();
        Assert.True(red.Seen.Saw("player left 3"));
        // A goodbye goes straight to leaving, without the state of being away in between.
        Assert.False(red.Seen.Saw("player 3 inactive"));
    }

    [Fact]
    public void When_every_player_is_lost_the_room_closes_as_the_last_grace_period_ends()
    {
        var browser = world.InLobby("browser");
        world.Freeze(red);
        world.Freeze(black);
        Lose(red);
        world.Pump();
        // Sets the two losses ten seconds apart, so the two grace periods end at different times.
        world.Time.Advance(TimeSpan.FromSeconds(10));
        Lose(black);
        world.Pump();
        // Red's period is now over and black's has ten seconds left, so the kept seat alone must
        // hold the room open.
        world.Time.Advance(Grace - TimeSpan.FromSeconds(10));
        world.Pump();
        Assert.Equal(1, world.Server.RoomCount);

        world.Time.Advance(TimeSpan.FromSeconds(10));
        world.Pump();

        Assert.Equal(0, world.Server.RoomCount);
        Assert.Contains(browser.Seen.RoomList, r => r.Name == "R1" && r.RemovedFromList);
        Assert.Contains(world.Log, l => l == "room \"R1\" closed");
    }

    [Fact]
    public void Both_players_lost_at_once_both_take_their_seats_back_and_the_master_stays()
    {
        // Both are dropped before any pump, so for a moment the room has no connected player at
        // all.
        Lose(red);
        Lose(black);
        Settle();

        Assert.True(red.Client.InRoom && black.Client.InRoom);
        Assert.Equal((1, 2), (red.Actor, black.Actor));
        Assert.True(red.Client.LocalPlayer.IsMasterClient);
        // Red was lost too, but its seat was kept, so the role of master must not have moved to
        // black even for a moment.
        Assert.False(red.Seen.Events.Exists(e => e.StartsWith("master is")));
        red.Client.SendCall(redTank, "Fire");
        world.Pump();
        Assert.Single(black.Seen.Calls, c => c.Method == "Fire");
    }

    public static TheoryData<string> Bad_proofs => ["made up", "sniffed from the player's own return", "a player's own secret for another seat", "the right secret for another seat", "another room"];

    [Theory]
    [MemberData(nameof(Bad_proofs))]
    public void A_proof_that_does_not_hold_opens_no_seat_and_leaves_the_seat_to_its_player(string kind)
    {
        // Taken before the drop, while each secret still belongs to the connection that sits in
        // the seat.
        byte[] blackSecret = Line(black).ResumeSecret!;
        byte[] redSecret = Line(red).ResumeSecret!;
        world.Freeze(black);
        Lose(black);
        world.Pump();
        var thief = new RawPeer(world.Network.CreateClientTransport());
        thief.Send(RawPeer.Hello());
        world.Pump();
        // Each session is given its own secret, and a valid proof has to include the one of the
        // session that sends it.
        byte[] thiefSecret = thief.ResumeSecret!;
        // A valid proof joins the seat's secret, the new session's secret and the seat number, and
        // is sent with the right room. Each case spoils one part: random bytes in place of a
        // proof, a foreign session's secret, red's secret for black's seat, black's secret for
        // seat 1, and, in the last arm, a room the seat is not in.
        var (room, actor, proof) = kind switch
        {
            "made up" => ("R1", 2, RandomNumberGenerator.GetBytes(ResumeProof.Size)),
            "sniffed from the player's own return" => ("R1", 2, ResumeProof.Compute(blackSecret, RandomNumberGenerator.GetBytes(32), 2)),
            "a player's own secret for another seat" => ("R1", 2, ResumeProof.Compute(redSecret, thiefSecret, 2)),
            "the right secret for another seat" => ("R1", 1, ResumeProof.Compute(blackSecret, thiefSecret, 1)),
            _ => ("R2", 2, ResumeProof.Compute(blackSecret, thiefSecret, 2)),
        };

        thief.Send(Resume(room, actor, 0, proof));
        world.Pump();
        thief.Poll();

        Assert.Equal(1, thief.Count(MessageType.ResumeRefused));
        Assert.Equal(0, thief.Count(MessageType.SeatResumed));
        Assert.False(red.Seen.Saw("player 2 returned"));
        // The owner's return comes after the failed claim, so it shows that the claim neither used
        // up the seat nor changed its secret.
        world.Thaw(black);
        Settle();
        Assert.True(black.Client.InRoom);
        Assert.True(red.Seen.Saw("player 2 returned"));
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void The_seats_secret_from_a_new_connection_takes_the_seat_over_even_while_the_old_connection_still_seems_alive()
    {
        // Black is neither dropped nor frozen here, so the server still has a live connection for
        // the seat when the claim comes.
        var moved = new RawPeer(world.Network.CreateClientTransport());
        moved.Send(RawPeer.Hello());
        world.Pump();

        // The same three parts as in a real return, with 0 for the messages received so far.
        moved.Send(Resume("R1", 2, 0, ResumeProof.Compute(Line(black).ResumeSecret!, moved.ResumeSecret!, 2)));
        world.Pump();
        moved.Poll();

        Assert.Equal(1, moved.Count(MessageType.SeatResumed));
        // The seat can have one connection only, so the older one is closed by the server.
        Assert.Equal(DisconnectCause.Kicked, black.Seen.Disconnect?.Cause);
        // For the room nothing has happened: the seat passes from one connection to the other
        // without being empty.
        Assert.False(red.Seen.Saw("player 2 inactive") || red.Seen.Saw("player left 2"));
        red.Client.SendCall(redTank, "Fire");
        world.Pump();
        moved.Poll();
        // The first byte of a message is its type. A relayed call here shows that the room's
        // traffic now goes to the new connection.
        Assert.Contains(moved.Messages, m => m[0] == (byte)MessageType.CallRelayed);
    }

    [Fact]
    public void A_flood_of_forged_returns_is_refused_one_by_one_and_a_second_try_on_one_connection_is_dropped()
    {
        world.Freeze(black);
        Lose(black);
        world.Pump();
        var thieves = Enumerable.Range(0, 200).Select(_ => new RawPeer(world.Network.CreateClientTransport())).ToList();
        thieves.ForEach(t => t.Send(RawPeer.Hello()));
        // The greetings are handled first, so each peer has a session by the time it sends its
        // claim.
        world.Pump();

        // Random bytes of the proper length, so the claims fail on their content and not on their
        // size.
        foreach (var thief in thieves)
            thief.Send(Resume("R1", 2, 0, RandomNumberGenerator.GetBytes(ResumeProof.Size)));
        // The second claim is sent before the pump, so both are waiting when the server reads. The
        // first gets the one refusal counted below and the second ends the connection.
        thieves[0].Send(Resume("R1", 2, 0, RandomNumberGenerator.GetBytes(ResumeProof.Size)));
        world.Pump();
        thieves.ForEach(t => t.Poll());

        Assert.All(thieves, t => Assert.Equal(1, t.Count(MessageType.ResumeRefused)));
        Assert.Equal(DisconnectCause.Kicked, thieves[0].Disconnect?.Cause);
        // One drop in all: a single wrong claim is refused without closing the connection, and
        // black's lost line does not count as a drop.
        Assert.Equal(1, world.Server.PeersDropped);
        world.Thaw(black);
        Settle();
        Assert.True(black.Client.InRoom);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_seat_that_missed_more_than_the_server_keeps_is_refused_and_the_game_leaves_the_room()
    {
        // Black receives nothing from here on and so confirms nothing, which forces the server to
        // keep the calls for it.
        line.Cut(Line(black).PeerId);
        string chunk = new('x', 1900);
        // The division drops less than one chunk and two are added, so the text alone passes the
        // bound by more than one chunk. The oldest calls must then fall out of the log, and the
        // replay would have a gap.
        for (int i = 0; i < SeatLog.MaxBytes / chunk.Length + 2; i++)
            red.Client.SendCall(redTank, "Chat", chunk);
        world.Pump();
        Lose(black);
        Settle();

        Assert.Equal(["left", "disconnected Timeout"], black.Seen.Events.TakeLast(2));
        // The refusal comes well inside the grace period, as the clock never moved; the message
        // names the missing calls as the reason.
        Assert.Contains("no longer kept", black.Seen.Disconnect!.Value.Message);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_receipt_for_messages_never_sent_drops_the_peer()
    {
        // Sent past the client, which would confirm only what it received. The number is far above
        // anything the server has sent in this test.
        Line(black).Send(new PacketWriter().Start(MessageType.Received).WriteInt(1_000_000).Span, Delivery.ReliableOrdered);
        world.Pump();

        Assert.Equal(DisconnectCause.Kicked, black.Seen.Disconnect?.Cause);
        Assert.True(red.Seen.Saw("player left 2"), "a player dropped for a rule keeps no seat");
        Assert.Equal(0, world.Server.InternalFaults);
    }

    /// <summary>
    /// The order of the fields is part of the protocol: room, seat number, count of messages
    /// received, proof. The count tells the server where to start the replay, and 0 asks for it
    /// from the first message.
    /// </summary>
    private static byte[] Resume(string room, int actor, int received, byte[] proof) =>
        RawPeer.Request(MessageType.ResumeSeat, w => w.WriteString(room).WriteInt(actor).WriteInt(received).WriteBytes(proof));
}
