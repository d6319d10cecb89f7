/*
 * Follows a seat reservation from the redirect that server one sends to the claim made on server
 * two, where the room is. Tests that forge or replay messages use raw peers: Redirect obtains a
 * token for a commitment, Claim builds the signed answer and LastFailure reads the refusal. Tests
 * of what a player experiences use whole games, whose client follows the redirect by itself. The
 * two room helpers first wait until server one lists the rooms of server two, so that a join sent
 * there can be answered with a redirect. All of it advances only while cluster.Until polls, on a
 * servers' clock that a test can move forward.
 */
using System.Security.Cryptography;
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Server.Cluster;
using Barrage.Net.Tests.Support;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>
/// The one-time seat reservation a redirect carries, attacked as a peer would: it must be worth
/// nothing without the secret only its player knows, and
/// nothing twice, nor for another room. Two room servers in this process, one real Redis.
/// </summary>
public sealed class SeatReservationTests : IDisposable
{
    private readonly RedisServer redis = new();
    private readonly MemoryCluster cluster;

    public SeatReservationTests()
    {
        cluster = MemoryCluster.OwningRedis(redis, 2);
    }

    public void Dispose()
    {
        // The servers go first because they still use Redis while they run.
        cluster.Dispose();
        redis.Dispose();
    }

    [Fact]
    public void A_reservation_seats_only_its_own_player_once_in_its_own_room_and_holds_the_seat_meanwhile()
    {
        var host = TwoRoomsOnServerTwo();
        var thief = cluster.Raw("thief", server: 1);

        var (secret, commitment) = SeatClaim.NewSecret();
        // The token is tied to the commitment, not to the connection that asked: thief obtains it
        // here, and player, on another connection, is seated with it below.
        var token = Redirect(thief, "Duel", commitment);

        var forger = cluster.Raw("forger", server: 2);
        var eavesdropper = cluster.Raw("eavesdropper", server: 2);
        var player = cluster.Raw("player", server: 2);
        var late = cluster.Connect("late", server: 2);
        // Each case breaks one condition and keeps the rest valid: an unknown token, a secret that
        // does not match the commitment, another room, a proof signed for another session, and the
        // wrong server. None of them may use up the reservation, since the player claims it
        // afterwards.
        var cases = new (RawPeer Peer, byte[] Claim, string Refusal)[]
        {
            (forger, Claim(RandomNumberGenerator.GetBytes(16), SeatClaim.NewSecret().Secret, "Duel", forger), "unknown, used or out of date"),
            (eavesdropper, Claim(token, SeatClaim.NewSecret().Secret, "Duel", eavesdropper), "belongs to another player"),
            (eavesdropper, Claim(token, secret, "Other", eavesdropper), "for another room"),
            // The player's own claim, read on the way and sent from another connection.
            (eavesdropper, Claim(token, secret, "Duel", player), "belongs to another player"),
            (thief, Claim(token, secret, "Duel", thief), "unknown, used or out of date"), // on the server that sent it, not the room's
        };
        foreach (var (peer, claim, refusal) in cases)
        {
            // Counted before sending because eavesdropper appears three times, so each wait must
            // see one more refusal than before.
            int failures = peer.Count(MessageType.JoinFailed);
            peer.Send(claim);
            cluster.Until(() => peer.Count(MessageType.JoinFailed) == failures + 1, $"the refusal of a claim ({refusal})");
            var (code, message) = LastFailure(peer);
            Assert.Equal(ErrorCode.ReservationRefused, code);
            Assert.Contains(refusal, message, StringComparison.Ordinal);
        }
        // Duel has two seats and only the host is inside, so RoomFull can come only from the
        // reserved seat. It also shows that the refused claims did not release it.
        late.Client.JoinRoom("Duel");
        cluster.Until(() => late.Seen.Failures.Count == 1, "a join of the room whose last seat is held");
        Assert.Equal(ErrorCode.RoomFull, late.Seen.Failures[0].Code);

        player.Send(Claim(token, secret, "Duel", player));
        // The host must see actor 2 enter as well, so the seating is checked from both sides.
        cluster.Until(() => player.Count(MessageType.JoinedRoom) == 1 && host.Seen.Saw("entered 2"), "the player seated by its reservation");
        eavesdropper.Send(Claim(token, secret, "Duel", eavesdropper));
        // Three refusals came from the cases above, so the replay is the fourth. It is the claim
        // that would have been valid before the player used the token.
        cluster.Until(() => eavesdropper.Count(MessageType.JoinFailed) == 4, "the refusal of a replayed reservation");
        Assert.Contains("unknown, used or out of date", LastFailure(eavesdropper).Message, StringComparison.Ordinal);

        // A well-formed claim that is refused costs its sender nothing but the refusal; a
        // malformed one, tested further down, ends the connection.
        Assert.All(new[] { forger, eavesdropper, thief, player }, p => Assert.True(p.IsConnected));
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
        Assert.Equal(0, cluster.Server(1).PeersDropped + cluster.Server(2).PeersDropped);
    }

    [Fact]
    public void A_room_that_closes_before_the_moved_player_arrives_refuses_it_and_the_player_is_back_in_a_lobby_of_the_cluster()
    {
        var (host, black) = DuelOnServerTwoSeenFromServerOne();

        black.Client.JoinOrCreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        // Holding black leaves the redirect undelivered, so the room can close between the
        // reservation and the claim. Without it, black could be seated before the host closes the
        // room.
        cluster.Until(() => cluster.Log.Any(l => l.StartsWith("black sent to server-2:2", StringComparison.Ordinal)), "the redirect on its way", held: black);
        host.Client.CurrentRoom!.IsOpen = false;
        cluster.Until(() => host.Client.CurrentRoom.IsOpen == false, "the room closed", held: black);
        // Nothing is held any more, so black now follows the redirect, is refused and returns to a
        // lobby.
        cluster.Until(() => black.Seen.Failures.Count == 1 && black.Client.InLobby && black.Lobby.ContainsKey("Duel"), "the refusal and a lobby again");

        Assert.Equal(ErrorCode.RoomClosed, black.Seen.Failures[0].Code);
        Assert.Equal(ClientState.ConnectedToMaster, black.Client.State);
        // The game must see the trip to the other server as a failed join only, not as a lost
        // connection.
        Assert.DoesNotContain(black.Seen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal) || e == "joined");
        Assert.Equal(1, host.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void A_moved_player_whose_connection_drops_takes_its_seat_back_on_the_rooms_server()
    {
        var (host, black) = DuelOnServerTwoSeenFromServerOne();
        black.Client.JoinRoom("Duel");
        cluster.Until(() => black.Client.InRoom && host.Seen.Saw("entered 2"), "the moved player seated");

        // Drop breaks the latest line of black, which since the redirect is the one to server two.
        cluster.Drop("black");
        cluster.Until(() => host.Seen.Events.Contains("player 2 inactive"), "the seat kept");
        cluster.Until(() => black.Seen.Events.Contains("rejoined") && host.Seen.Events.Contains("player 2 returned"), "the seat taken back");

        Assert.Equal(2, cluster.ServerOf("black"));
        // Keeping actor number 2 shows that the old seat was taken back; a fresh join would have
        // been given a new one.
        Assert.Equal((2, "Duel"), (black.Client.LocalPlayer.ActorNumber, black.Client.CurrentRoom!.Name));
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    [Fact]
    public void A_player_who_cannot_reach_the_rooms_server_is_told_so_back_on_its_own_server_in_its_lobby()
    {
        var (host, black) = DuelOnServerTwoSeenFromServerOne();
        // The set is consulted when a transport is created, so the host's existing line to server
        // two keeps working and only black's attempt to follow the redirect fails.
        cluster.Unreachable.Add(2);

        black.Client.JoinOrCreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        cluster.Until(() => black.Seen.Failures.Count == 1 && black.Client.InLobby && black.Lobby.ContainsKey("Duel"), "the refusal and the lobby again");

        Assert.Contains("could not be reached", black.Seen.Failures[0].Message, StringComparison.Ordinal);
        // Black counts on server one and the host on server two, so the failed move left no player
        // counted twice or lost.
        Assert.Equal((1, 1), (cluster.Server(1).PlayersOnline, cluster.Server(2).PlayersOnline));
        Assert.DoesNotContain(black.Seen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal) || e == "joined");
    }

    [Fact]
    public void A_connection_holds_one_redirect_at_a_time_so_asking_again_neither_renews_it_nor_holds_a_second_seat()
    {
        TwoRoomsOnServerTwo();
        var hoarder = cluster.Raw("hoarder", server: 1);

        var (secret, commitment) = SeatClaim.NewSecret();
        var first = Redirect(hoarder, "Duel", commitment);
        // Duel asks again for the seat already held, which must not renew it; Other asks for a
        // second seat beside it.
        foreach (string room in new[] { "Duel", "Other" })
        {
            int failures = hoarder.Count(MessageType.JoinFailed);
            // Sent directly because Redirect fails the test on any JoinFailed, and here the
            // refusal is the expected answer.
            hoarder.Send(RawPeer.Request(MessageType.JoinRoom, w => w.WriteString(room).WriteBytes(commitment)));
            cluster.Until(() => hoarder.Count(MessageType.JoinFailed) == failures + 1, $"the refusal of a second redirect to {room}");
            Assert.Contains("already held", LastFailure(hoarder).Message, StringComparison.Ordinal);
        }
        // Moves the clock of both servers one second past the lifetime, so the reservation runs
        // out without a real wait.
        cluster.Advance(ClusterLink.ReservationLifetime + TimeSpan.FromSeconds(1));
        var late = cluster.Connect("late", server: 2);
        late.Client.JoinRoom("Duel");
        // The host and late fill both seats of Duel, which is possible only if the expired
        // reservation gave its seat back.
        cluster.Until(() => late.Client.InRoom, "a join of the seat whose reservation ran out");

        var player = cluster.Raw("player", server: 2);
        player.Send(Claim(first, secret, "Duel", player));
        cluster.Until(() => player.Count(MessageType.JoinFailed) == 1, "the refusal of the reservation that ran out");
        Assert.Contains("unknown, used or out of date", LastFailure(player).Message, StringComparison.Ordinal);
        // One redirect in total: the two repeated requests produced none.
        Assert.Equal(1, hoarder.Count(MessageType.RoomElsewhere));
    }

    [Fact]
    public void A_join_of_a_room_elsewhere_without_a_secret_hash_is_refused_with_a_reason_and_a_bad_claim_only_costs_its_sender()
    {
        var host = cluster.Connect("host", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        var old = cluster.Raw("old", server: 1);
        var watcher = cluster.Connect("watcher", server: 1);
        watcher.Client.JoinLobby();
        cluster.Until(() => watcher.Lobby.ContainsKey("Duel"), "the room in the other server's lobby");

        // Redirect writes a commitment after the name; this request leaves it out, so there is
        // nothing to tie a reservation to.
        old.Send(RawPeer.Request(MessageType.JoinRoom, w => w.WriteString("Duel")));
        cluster.Until(() => old.Count(MessageType.JoinFailed) == 1, "the refusal of a join that cannot follow a redirect");
        Assert.Contains("another server", LastFailure(old).Message, StringComparison.Ordinal);

        // Malformed on purpose: a five-byte token, and two byte fields where Claim writes three,
        // so the signature is missing.
        old.Send(RawPeer.Request(MessageType.ClaimSeat, w => w.WriteBytes(new byte[5]).WriteBytes(new byte[32]).WriteByte((byte)JoinOperation.Join).WriteString("Duel")));
        cluster.Until(() => !old.IsConnected, "the sender of a malformed claim dropped");
        Assert.Equal(0, cluster.Server(1).InternalFaults);
        // The watcher is on the same server as the dropped sender and must not be affected.
        Assert.True(watcher.Client.IsConnectedAndReady);
    }

    /// <summary>A duel room hosted on server two, listed in the lobby of a game on server one.</summary>
    private (Game Host, Game Black) DuelOnServerTwoSeenFromServerOne()
    {
        var host = cluster.Connect("host", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        var black = cluster.Connect("black", server: 1);
        black.Client.JoinLobby();
        cluster.Until(() => black.Lobby.ContainsKey("Duel"), "the room of server two in the lobby of server one");
        return (host, black);
    }

    /// <summary>A duel room for two and a room for four on server two, both listed in server one's lobby; returns the duel's host.</summary>
    private Game TwoRoomsOnServerTwo()
    {
        var host = cluster.Connect("host", server: 2);
        var other = cluster.Connect("other", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        other.Client.CreateRoom("Other", new RoomOptions { MaxPlayers = 4 });
        var watcher = cluster.Connect("watcher", server: 1);
        watcher.Client.JoinLobby();
        cluster.Until(() => watcher.Lobby.ContainsKey("Duel") && watcher.Lobby.ContainsKey("Other"), "the rooms of server two in the lobby of server one");
        return host;
    }

    /// <summary>Asks for a room held by the other server with the commitment to a seat key, and reads the redirect's reservation.</summary>
    private byte[] Redirect(RawPeer peer, string room, byte[] commitment)
    {
        int redirects = peer.Count(MessageType.RoomElsewhere);
        peer.Send(RawPeer.Request(MessageType.JoinRoom, w => w.WriteString(room).WriteBytes(commitment)));
        // Any JoinFailed the peer has ever received ends this wait and fails the test, so call
        // this only with a peer that has had no refusal yet.
        cluster.Until(() => peer.Count(MessageType.RoomElsewhere) == redirects + 1 || peer.Count(MessageType.JoinFailed) > 0, "the redirect");
        if (peer.Count(MessageType.JoinFailed) > 0)
            Assert.Fail(LastFailure(peer).Message);
        var reader = new PacketReader(peer.Messages.Last(m => m[0] == (byte)MessageType.RoomElsewhere));
        // Fields must be read in packet order: type, operation, room, host, port, token.
        reader.ReadByte();
        Assert.Equal(JoinOperation.Join, (JoinOperation)reader.ReadByte());
        Assert.Equal(room, reader.ReadString(64, "room"));
        // The expected address is fixed, so this helper serves only rooms held by server two.
        Assert.Equal(MemoryCluster.Address(2), new ServerAddress(reader.ReadString(253, "host"), reader.ReadInt()));
        return reader.ReadBytes(64, "token").ToArray();
    }

    /// <summary>A claim of the reservation under the seat key's secret, proved for the session of <paramref name="provedFor"/>.</summary>
    private static byte[] Claim(byte[] token, byte[] secret, string room, RawPeer provedFor)
    {
        // The proof covers the token and the resume secret of one session, so a claim built for
        // one peer is refused when another sends it.
        var (publicKey, signature) = SeatClaim.Prove(secret, token, provedFor.ResumeSecret);
        return RawPeer.Request(MessageType.ClaimSeat, w => w.WriteBytes(token).WriteBytes(publicKey).WriteBytes(signature)
            .WriteByte((byte)JoinOperation.Join).WriteString(room));
    }

    private static (short Code, string Message) LastFailure(RawPeer peer)
    {
        var reader = new PacketReader(peer.Messages.Last(m => m[0] == (byte)MessageType.JoinFailed));
        // Passes over the message type and one further byte, which these tests do not check, to
        // reach the code.
        reader.ReadByte();
        reader.ReadByte();
        return (reader.ReadShort(), reader.ReadString(1024, "message"));
    }
}
