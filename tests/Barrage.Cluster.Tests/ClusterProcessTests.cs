/*
 * Starts real server processes around one Redis and drives game clients against them from the
 * test. One test brings players of different servers into a room and kills a third party's server;
 * the other stops Redis, plays on without it and starts it again. Pump services the games during
 * each wait, so connections and messages move along while a condition is polled. What servers did
 * is read from counted log lines, what games saw from their Client, Lobby and Seen records. Steps
 * build on each other, so their order matters.
 */
using System.Numerics;
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.TestSupport;
using Xunit.Abstractions;

namespace Barrage.Cluster.Tests;

/// <summary>
/// The built dedicated server as separate processes around one Redis of the test's own, and
/// headless games over UDP on 127.0.0.1: what a cluster does only with real processes.
/// </summary>
public sealed class ClusterProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two seats mean that one join fills the room. StatusRoom is a string that happens to hold
    /// JSON, and it is named for the lobby so that games outside the room can read it.
    /// </summary>
    private static readonly RoomOptions Duel = new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = { ["StatusRoom"] = "{\"_statusRoom\":\"Waiting\"}" },
        CustomRoomPropertiesForLobby = ["StatusRoom"],
    };

    [Fact]
    public void Players_on_different_servers_meet_in_one_room_and_duel_and_a_killed_server_leaves_the_lobby_while_the_duel_goes_on()
    {
        using var redis = new RedisServer();
        using var s1 = new ServerProcess(redis, "one");
        using var s2 = new ServerProcess(redis, "two");
        using var s3 = new ServerProcess(redis, "three");
        ServerProcess[] servers = [s1, s2, s3];
        // Declared after the servers, so it is disposed before them: using variables go in reverse
        // order.
        using var logs = new LogsOnFailure(output, servers);
        Pump noServers = new([]);
        // Both lines are awaited: a server has to be in the directory for the others to know it,
        // and listening before a game can connect.
        Eventually.Until(() => servers.All(s => s.LinesWith("cluster_joined") == 1 && s.LinesWith("listening on UDP port") == 1), noServers.Step, "three servers in the directory");

        // The placement carries the test. Duel will live on server one and Doomed on server two,
        // which is killed later. Black starts on server two and must have moved to server one by
        // then, while the watcher on server three sees both rooms from outside.
        using var red = new Game("red").Connect(s1.Address);
        using var black = new Game("black").Connect(s2.Address);
        using var watcher = new Game("watcher").Connect(s3.Address);
        using var doomed = new Game("doomed").Connect(s2.Address);
        var games = new Pump([red, black, watcher, doomed]);
        games.Until(() => games.All(g => g.Client.IsConnectedAndReady), "four games connected");
        black.Client.JoinLobby();
        watcher.Client.JoinLobby();
        games.Until(() => black.Client.InLobby && watcher.Client.InLobby, "two games in the lobby");

        red.Client.CreateRoom("Duel", Duel);
        doomed.Client.CreateRoom("Doomed", Duel);
        var listed = games.Until(() => black.Lobby.ContainsKey("Duel"), "the room of server one in the lobby of server two");
        output.WriteLine($"a room made on one server reached another server's lobby after {listed.TotalMilliseconds:0} ms");
        games.Until(() => watcher.Lobby.ContainsKey("Duel") && watcher.Lobby.ContainsKey("Doomed"), "both rooms in the lobby of server three");
        Assert.Equal("{\"_statusRoom\":\"Waiting\"}", watcher.Lobby["Duel"].CustomProperties["StatusRoom"]);
        // Server three has one player and no room of its own, so 4 and 2 can only come from adding
        // up the other servers' counts.
        games.Until(() => watcher.Client.CountOfPlayers == 4 && watcher.Client.CountOfRooms == 2, "the whole cluster's counts");

        // The room list's click: a join-or-create of the room, held by another server.
        black.Client.JoinOrCreateRoom("Duel", Duel);
        var moved = games.Until(() => black.Client.InRoom && red.Seen.Saw("entered 2"), "the second player in the room on the other server");
        output.WriteLine($"a join of a room on another server took {moved.TotalMilliseconds:0} ms, the move included");
        // Three connection events come before the join and are skipped. After them only "joined"
        // may follow, so a move that showed itself to the game as a disconnect or a second connect
        // would fail here.
        Assert.Equal(["joined"], black.Seen.Events.Where(e => e is "joined" or "connected" or "master" or "lobby" || e.StartsWith("disconnected", StringComparison.Ordinal)).Skip(3));
        // Two players and actor 1 as master show that black entered red's room and did not make
        // one of its own.
        Assert.Equal((2, 1), (black.Client.CurrentRoom!.PlayerCount, black.Client.CurrentRoom.MasterClient!.ActorNumber));
        games.Until(() => watcher.Lobby["Duel"].PlayerCount == 2, "the full room listed as full");

        int redTank = red.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        int blackTank = black.Client.Spawn("Tank", Vector3.One, Vector3.Zero);
        // The calls below name a tank by its id, so both games must know the other's tank before
        // they are sent.
        games.Until(() => red.Seen.Spawned.Count == 1 && black.Seen.Spawned.Count == 1, "each tank on the other machine");
        red.Client.SendCall(redTank, "PunAddBullet", new Vector3(0.6f, 0.8f, 0));
        black.Client.SendCall(blackTank, "OneHit");
        games.Until(() => red.Seen.Calls.Count == 2 && black.Seen.Calls.Count == 2, "both calls on both machines");
        // Each game also records its own call, which is why both have two. The lists must match in
        // order too, not just in content.
        Assert.Equal(red.CallLines, black.CallLines);

        // Black first connected to this server. Its room is on server one, so the kill must not
        // touch it.
        s2.Kill();
        var gone = games.Until(() => !watcher.Lobby.ContainsKey("Doomed"), "the killed server's room gone from the lobby");
        output.WriteLine($"the room of a killed server left the lobby after {gone.TotalMilliseconds:0} ms");
        // The time runs from the wait that starts right after the kill, and five seconds is the
        // most this test accepts.
        Assert.True(gone < TimeSpan.FromSeconds(5), $"the killed server's room left the lobby after {gone.TotalSeconds:0.0} s");
        Assert.True(watcher.Lobby.ContainsKey("Duel"));
        black.Client.SendCall(blackTank, "OneHit");
        games.Until(() => red.Seen.Calls.Count == 3 && black.Seen.Calls.Count == 3, "the duel going on after the kill");

        black.Client.LeaveRoom();
        games.Until(() => black.Seen.Saw("left") && black.Client.State == ClientState.ConnectedToMaster, "the player out of the room");
        black.Client.JoinLobby();
        // Red is still in the room, so the listing must have dropped from two players to one.
        games.Until(() => black.Client.InLobby && black.Lobby.ContainsKey("Duel") && black.Lobby["Duel"].PlayerCount == 1, "the player back in a lobby that lists the room");
        // Covers black's whole run, including the move between servers and the death of the one it
        // first connected to.
        Assert.DoesNotContain(black.Seen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_Redis_servers_keep_their_rooms_and_a_lobby_of_their_own_say_so_once_and_rejoin_when_it_is_back()
    {
        using var redis = new RedisServer();
        using var s1 = new ServerProcess(redis, "one");
        using var s2 = new ServerProcess(redis, "two");
        ServerProcess[] servers = [s1, s2];
        using var logs = new LogsOnFailure(output, servers);
        Pump noServers = new([]);
        Eventually.Until(() => servers.All(s => s.LinesWith("cluster_joined") == 1 && s.LinesWith("listening on UDP port") == 1), noServers.Step, "two servers in the directory");

        using var host = new Game("host").Connect(s1.Address);
        using var lobby = new Game("lobby").Connect(s2.Address);
        using var guest = new Game("guest").Connect(s1.Address);
        using var loner = new Game("loner").Connect(s2.Address);
        var games = new Pump([host, lobby, guest, loner]);
        games.Until(() => games.All(g => g.Client.IsConnectedAndReady), "four games connected");
        lobby.Client.JoinLobby();
        host.Client.CreateRoom("Stay", Duel);
        games.Until(() => lobby.Lobby.ContainsKey("Stay"), "the room in the other server's lobby");

        redis.Stop();
        games.Until(() => servers.All(s => s.LinesWith("redis_lost") == 1), "both servers telling Redis is lost");
        // The lobby game sits on server two and Stay lives on server one, so without Redis server
        // two has to let go of it.
        games.Until(() => !lobby.Lobby.ContainsKey("Stay"), "the other server's lobby listing its own rooms only");
        // Guest and host are on the same server, so this join needs nothing from another one.
        guest.Client.JoinOrCreateRoom("Stay", Duel);
        games.Until(() => guest.Client.InRoom && host.Seen.Saw("entered 2"), "a join on the room's own server without Redis");
        loner.Client.CreateRoom("Alone", Duel);
        games.Until(() => loner.Client.InRoom && lobby.Lobby.ContainsKey("Alone"), "a new room without Redis, in its server's lobby");
        int tank = host.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        host.Client.SendCall(tank, "PunAddBullet", Vector3.UnitY);
        games.Until(() => guest.Seen.Calls.Count == 1, "the room playing on without Redis");

        redis.Start();
        games.Until(() => servers.All(s => s.LinesWith("redis_back") == 1), "both servers back in the directory");
        // The guest joined during the outage. Two players therefore prove a fresh listing, as the
        // one from before the stop could only have said one.
        games.Until(() => lobby.Lobby.ContainsKey("Stay") && lobby.Lobby["Stay"].PlayerCount == 2, "the room listed again in the other server's lobby");
        host.Client.SendCall(tank, "OneHit");
        games.Until(() => guest.Seen.Calls.Count == 2, "the room still playing");
        loner.Client.LeaveRoom();
        games.Until(() => loner.Client.State == ClientState.ConnectedToMaster, "the loner out of its room");
        loner.Client.CreateRoom("After", Duel);
        // One wait covers both directions of change: After has to appear and Alone has to go. The
        // host's InRoom check makes sure that Stay outlived the reconnect.
        games.Until(() => host.Client.InRoom && lobby.Lobby.ContainsKey("After") && !lobby.Lobby.ContainsKey("Alone"), "the lobby following changes again");
        guest.Client.LeaveRoom();
        games.Until(() => guest.Client.State == ClientState.ConnectedToMaster, "the guest out of the room");
        guest.Client.JoinLobby();
        // The guest is on server one and After on server two, so this checks the listing the
        // opposite way from the lobby game.
        games.Until(() => guest.Lobby.ContainsKey("After"), "a room of the other server in the lobby after Redis came back");
        // The same count was awaited right after the stop. Repeating it at the end shows that
        // neither server reported the loss again during the outage or after it.
        Assert.All(servers, s => Assert.Equal(1, s.LinesWith("redis_lost")));
        Assert.All(servers, s => Assert.Equal(0, s.LinesWith("internal_fault")));
    }

    /// <summary>Services every game while waiting.</summary>
    private sealed class Pump(Game[] games)
    {
        public bool All(Func<Game, bool> condition) => games.All(condition);

        /// <summary>
        /// Services each game once, in array order. With no games it does nothing, which lets the
        /// tests wait on server processes alone.
        /// </summary>
        public void Step()
        {
            foreach (var game in games)
                game.Service();
        }

        /// <summary>
        /// Returns the time the wait took, which the first test prints and, for the killed server,
        /// limits.
        /// </summary>
        public TimeSpan Until(Func<bool> condition, string what) => Eventually.Until(condition, Step, what);
    }
}
