/*
 * Drains one server of an in-process cluster and checks where its room goes and what the players
 * notice. Duel builds the same two-player room on server one for each test, Drain starts the move,
 * and the waits on the cluster drive servers and games until a condition holds. The tests then
 * differ in what the other servers allow: a plain move, a first target that is full, another
 * version, a seat claimed by a stranger, and no server with space. Redis belongs to the test
 * class, while each test makes and disposes its own cluster on it.
 */
using System.Numerics;
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>A draining server hands its duel to another server of the cluster: the game moves with its seat and the duel goes on.</summary>
public sealed class HandOffTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own Redis. The
    /// cluster is a local of the test and is gone before Dispose stops Redis.
    /// </summary>
    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    /// <summary>
    /// Leaves a room with something of each kind to lose in a move: a tank for each player, room
    /// properties, a player property and a delivered call. Red creates the room and is player 1,
    /// black joins and is player 2.
    /// </summary>
    private static (Game Red, Game Black, int RedTank, int BlackTank) Duel(MemoryCluster cluster)
    {
        var red = cluster.Connect("red", server: 1);
        var black = cluster.Connect("black", server: 1);
        red.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        cluster.Until(() => red.Client.InRoom, "red in the duel");
        black.Client.JoinRoom("Duel");
        cluster.Until(() => black.Client.InRoom, "black in the duel");
        int redTank = red.Client.Spawn("Tank", new Vector3(-40, 5, 0), Vector3.Zero);
        int blackTank = black.Client.Spawn("Tank", new Vector3(40, 5, 0), new Vector3(0, 180, 0));
        red.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Turn"] = 2, ["StatusRoom"] = "Playing" });
        black.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["Health"] = 7 });
        red.Client.SendCall(redTank, "Fire", 1.5f);
        // Waits for both directions: black has red's call and red has black's Health. Callers
        // therefore start with one "1:Fire" already in black's lines and wait for a count of 2
        // after sending another.
        cluster.Until(() => black.CallLines.Contains("1:Fire") && red.Client.CurrentRoom.Players.Any(p => p.CustomProperties.ContainsKey("Health")),
            "the duel under way");
        return (red, black, redTank, blackTank);
    }

    [Fact]
    public void A_drained_servers_duel_goes_on_at_another_server_with_the_same_numbers_tanks_health_and_turn_and_calls_arrive_once()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var (red, black, redTank, blackTank) = Duel(cluster);
        // Numbered by server one; the new server numbers its relays afresh, and they must not look stale.
        for (int i = 0; i < 3; i++)
        {
            red.Client.SendState(redTank, [1, (byte)i]);
            // Each state is awaited before the next is sent, so exactly three have arrived before
            // the drain.
            cluster.Until(() => black.Seen.States.Count == i + 1, "a state at server one");
        }

        cluster.Server(1).Drain();
        // Sent as the room moves: kept by the game and delivered once, at the new server.
        black.Client.SendCall(blackTank, "Hit", 3);
        cluster.Until(() => cluster.ServerOf("red") == 2 && cluster.ServerOf("black") == 2 && red.Client.InRoom && black.Client.InRoom
            && red.Seen.Saw("rejoined") && black.Seen.Saw("rejoined"), "both games back in the duel at server two");
        red.Client.SendCall(redTank, "Fire", 2.5f);
        // Fire counts 2, one from Duel and one sent after the move; Hit was sent while the room
        // was still moving.
        cluster.Until(() => black.CallLines.Count(c => c == "1:Fire") == 2 && red.CallLines.Contains("2:Hit"), "the calls after the move");
        red.Client.SendState(redTank, [2, 0]);
        // The fourth state overall. If the new server's numbering made it look older than the
        // three before, the count would stay at 3 and the wait would fail.
        cluster.Until(() => black.Seen.States.Count == 4, "the first state after the move");
        cluster.Until(() => cluster.Server(1).IsDrained, "server one drained");

        Assert.Equal((1, 2), (red.Client.LocalPlayer.ActorNumber, black.Client.LocalPlayer.ActorNumber));
        Assert.Equal(1, cluster.Server(2).RoomCount);
        Assert.Equal(0, cluster.Server(1).RoomCount);
        Assert.All([red, black], game =>
        {
            var room = game.Client.CurrentRoom!;
            Assert.Equal("Duel", room.Name);
            Assert.Equal([redTank, blackTank], room.Objects.Keys.Order());
            Assert.Equal(2, room.CustomProperties["Turn"]);
            Assert.Equal(7, room.GetPlayer(2)!.CustomProperties["Health"]);
            Assert.Equal(1, room.MasterActorNumber);
            // Single fails on none as well as on two, so the call sent during the move was neither
            // lost nor repeated.
            Assert.Single(game.CallLines, c => c == "2:Hit");
            // The move must not show as a departure: neither game may see a player leave, a
            // disconnect or a player returning.
            Assert.DoesNotContain(game.Seen.Events, e => e.StartsWith("player left", StringComparison.Ordinal) || e.StartsWith("disconnected", StringComparison.Ordinal)
                || e.EndsWith("returned", StringComparison.Ordinal));
        });
        Assert.Contains("hand-off: room \"Duel\" went to server-2:2 with its 2 players", cluster.Log);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    [Fact]
    public void A_room_the_first_target_cannot_take_goes_to_the_next_ready_server()
    {
        // Server two has the fewest players but room for none more; server three takes the duel.
        using var cluster = new MemoryCluster(redis, 3, settings: (i, s) => i == 2 ? s with { MaxPeers = 1 } : s);
        var (red, black, _, _) = Duel(cluster);
        // One player on server three makes the empty server two the lighter choice, so it is asked
        // first and its limit of one peer cannot hold a duel of two.
        cluster.Connect("busy", server: 3);
        // Placement goes by the loads of the last beat: server one knows both others, and server three's player.
        cluster.Until(() => cluster.Cluster(1).KnownServers == 2 && cluster.Cluster(1).Others.PlayersOnline == 1, "server one knowing both others' loads");

        cluster.Server(1).Drain();
        cluster.Until(() => cluster.ServerOf("red") == 3 && cluster.ServerOf("black") == 3 && red.Seen.Saw("rejoined") && black.Seen.Saw("rejoined"),
            "the duel at server three");

        // Server three ends up with the room, so this refusal can only be server two's.
        Assert.Contains(cluster.Log, l => l.StartsWith("hand-off: server ", StringComparison.Ordinal) && l.EndsWith("did not take room \"Duel\": This server is full.", StringComparison.Ordinal));
        Assert.Equal((0, 0, 1), (cluster.Server(1).RoomCount, cluster.Server(2).RoomCount, cluster.Server(3).RoomCount));
    }

    [Fact]
    public void A_server_of_another_version_never_takes_a_room_and_the_duel_waits_out_the_drain_where_it_is()
    {
        using var cluster = new MemoryCluster(redis, 2, version: i => i == 2 ? "3" : Barrage.Net.NetworkDefaults.Version);
        var (red, black, redTank, _) = Duel(cluster);

        cluster.Server(1).Drain();
        red.Client.SendCall(redTank, "Fire", 2f);
        // The second Fire arrives after Drain was called, which shows the room still works on the
        // draining server.
        cluster.Until(() => black.CallLines.Count(c => c == "1:Fire") == 2, "the duel going on at server one");
        red.Client.LeaveRoom();
        black.Client.LeaveRoom();
        cluster.Until(() => cluster.Server(1).IsDrained, "the drain ended with the duel");

        // Not even a refused attempt is logged: a server of another version is passed over before
        // it is asked.
        Assert.DoesNotContain(cluster.Log, l => l.StartsWith("hand-off:", StringComparison.Ordinal));
        Assert.Equal((1, 1), (cluster.ServerOf("red"), cluster.ServerOf("black")));
    }

    [Fact]
    public void A_held_seat_opens_for_no_forged_proof_nor_one_for_another_room_and_then_for_its_player()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var (red, black, _, _) = Duel(cluster);
        cluster.Server(1).Drain();
        // Holding black back leaves its seat at server two reserved but untaken, which gives the
        // tries below something to claim.
        cluster.Until(() => cluster.ServerOf("red") == 2 && red.Seen.Saw("rejoined"), "red at server two while black is slow", held: black);

        // Three wrong claims: a made-up key for the right room, the same for a room of another
        // name, and a key that is a genuine secret but the claimant's own, not black's.
        foreach (var (room, proofFrom) in new[] { ("Duel", "forged"), ("Other", "forged"), ("Duel", "its own secret") })
        {
            var thief = cluster.Raw("thief", server: 2);
            byte[] key = proofFrom == "forged" ? new byte[32] : thief.ResumeSecret!;
            // Each claim names seat 2, black's. Only the room and the key used for the proof
            // change between tries.
            thief.Send(Barrage.Net.Tests.Support.RawPeer.Request(Barrage.Net.Protocol.MessageType.ResumeSeat, w => w.WriteString(room).WriteInt(2).WriteInt(0)
                .WriteBytes(Barrage.Net.Protocol.ResumeProof.Compute(key, thief.ResumeSecret!, 2))));
            // A new peer makes each try, so its own count of refusals goes from 0 to 1. Black
            // stays held, or it could take the seat before the tries are over.
            cluster.Until(() => thief.Count(Barrage.Net.Protocol.MessageType.ResumeRefused) == 1, $"a {proofFrom} proof for {room} refused", held: black);
        }
        // Without the hold black goes on, which shows that the refused tries neither used up nor
        // closed the seat.
        cluster.Until(() => black.Seen.Saw("rejoined") && cluster.ServerOf("black") == 2, "black taking its own seat");

        Assert.Equal(2, black.Client.LocalPlayer.ActorNumber);
        // One refusal for each of the three tries, and none for black's own claim.
        Assert.Equal(3, cluster.Server(2).SeatResumesRefused);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    [Fact]
    public void A_room_no_server_can_take_goes_back_to_its_players_and_what_they_sent_meanwhile_is_handled_once()
    {
        using var cluster = new MemoryCluster(redis, 2, settings: (i, s) => i == 2 ? s with { MaxPeers = 1 } : s);
        var (red, black, redTank, _) = Duel(cluster);
        // The count leaves out the server itself, so 1 means server two is known and will be
        // asked; otherwise no refusal would be logged.
        cluster.Until(() => cluster.Cluster(1).KnownServers == 1, "server one knowing server two");

        cluster.Server(1).Drain();
        // One poll lets server one act on the drain before red sends, so the call falls into the
        // time the room is being offered.
        cluster.Server(1).Poll();
        red.Client.SendCall(redTank, "Fire", 4f);
        // Waits for the refusal and for exactly one more Fire than the one from Duel, so a call
        // handled twice would overshoot the count.
        cluster.Until(() => cluster.Log.Exists(l => l.Contains("did not take room \"Duel\": This server is full.", StringComparison.Ordinal))
            && black.CallLines.Count(c => c == "1:Fire") == 2, "the refusal and the call handled at server one");

        Assert.Equal((1, 1), (cluster.ServerOf("red"), cluster.ServerOf("black")));
        Assert.True(red.Client.InRoom && black.Client.InRoom);
        Assert.Equal(2, cluster.Server(1).PlayersOnline);
        // The room is back with its players, so the drain is still waiting for it.
        Assert.False(cluster.Server(1).IsDrained);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }
}
