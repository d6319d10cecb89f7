/*
 * Covers moments when servers know different things about each other: a name claimed on one and
 * asked for on another, a burst of creates, a public address used twice, mixed protocol versions,
 * and a server that stops. Each test builds a cluster with the load threshold, address or versions
 * its case needs. The first test sets up its races by choosing who runs: a held guest or PumpOnly
 * leaves one side with old knowledge. Results come from the clients, room counts, the shared log
 * and Redis itself.
 */
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Server.Cluster;
using Barrage.TestSupport;
using StackExchange.Redis;

namespace Barrage.Cluster.Tests;

/// <summary>
/// What servers of one cluster decide at nearly the same moment, and which servers a cluster
/// takes in: room servers in this process over the in-memory transport, with one real Redis.
/// </summary>
public sealed class ClusterRaceTests : IDisposable
{
    private static readonly RoomOptions Duel = new() { MaxPlayers = 2 };

    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    [Fact]
    public void A_join_or_create_of_a_name_another_server_has_just_made_or_is_making_joins_that_room()
    {
        using var cluster = new MemoryCluster(redis, 2);
        using var store = ConnectionMultiplexer.Connect($"{redis.Address},abortConnect=false");
        string serverOne = cluster.Clusters[0].ServerId;
        // Even rounds test a room already made, odd rounds one still being made, three of each.
        // Names and clients are new every round, so no round meets leftovers of another.
        for (int round = 0; round < 6; round++)
        {
            string name = $"Race{round}";
            var host = cluster.Connect($"host{round}", server: 1);
            var guest = cluster.Connect($"guest{round}", server: 2);
            host.Client.CreateRoom(name, Duel);
            if (round % 2 == 0)
            {
                // Made: the room is on server one, whose listing server two has not read yet.
                cluster.Until(() => host.Client.InRoom, "the room made", held: guest);
            }
            else
            {
                // Being made: server one has claimed the name and not yet heard the answer.
                cluster.PumpOnly(1, host);
                // The step does nothing, so no server is pumped while the claim lands and server
                // one can't move on to the answer. The hash field is the name in upper case: Race1
                // is looked up as RACE1.
                Eventually.Until(() => store.GetDatabase().HashExists($"barrage:rooms:{serverOne}", name.ToUpperInvariant()), () => { }, "the claim in Redis");
            }
            // Server two handles the click before it reads anything from Redis.
            guest.Client.JoinOrCreateRoom(name, Duel);
            cluster.Until(() => host.Client.InRoom && guest.Client.InRoom, $"both players of {name} in a room");

            // The guest connected to server two, so being on server one shows it was moved. The
            // zero room count below shows that server two made no room of the same name.
            Assert.Equal(1, cluster.ServerOf(guest.Client.NickName));
            Assert.Equal(2, guest.Client.CurrentRoom!.PlayerCount);
            Assert.Empty(guest.Seen.Failures);
            Assert.Equal(0, cluster.Server(2).RoomCount);
            host.Client.LeaveRoom();
            guest.Client.LeaveRoom();
            cluster.Until(() => cluster.Server(1).RoomCount == 0, "the room closed");
        }
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    [Fact]
    public void A_burst_of_creates_on_a_full_server_spreads_over_the_other_servers()
    {
        // Twelve creators put server one far over a threshold of 2, while servers two and three
        // get one player each and have space.
        using var cluster = new MemoryCluster(redis, 3, loadThreshold: 2);
        var creators = Enumerable.Range(1, 12).Select(i => cluster.Connect($"creator{i}", server: 1)).ToList();
        cluster.Connect("two", server: 2);
        cluster.Connect("three", server: 3);
        // 14 is the twelve creators plus one player on each other server. Creating earlier would
        // let server one decide before it knows where there is space.
        cluster.Until(() => creators[0].Client.CountOfPlayers == 14, "server one knowing both other servers' load");

        for (int i = 0; i < creators.Count; i++)
            creators[i].Client.CreateRoom($"Burst{i}", Duel);
        cluster.Until(() => creators.All(c => c.Client.InRoom), "every creator in its room");

        Assert.Equal(0, cluster.Server(1).RoomCount);
        // The exact split is left open. What must not happen is that the whole burst goes to one
        // server because each create was judged by the same old load figures.
        Assert.True(cluster.Server(2).RoomCount >= 1 && cluster.Server(3).RoomCount >= 1,
            $"rooms on server two: {cluster.Server(2).RoomCount}, on server three: {cluster.Server(3).RoomCount}");
        Assert.Equal(12, cluster.Server(2).RoomCount + cluster.Server(3).RoomCount);
    }

    [Fact]
    public void Of_two_servers_claiming_one_public_address_only_one_joins_and_the_other_says_why()
    {
        // The lambda ignores its argument, so both servers get the same address. Joining is 1
        // because just one of them is expected in the directory.
        using var cluster = new MemoryCluster(redis, 2, publicAddress: _ => new ServerAddress("play.example.org", 27960), joining: 1);
        cluster.Until(() => cluster.Clusters.Any(c => c.Status.NotReadyReason?.Contains("claims", StringComparison.Ordinal) == true), "the second server kept out");

        var states = cluster.Clusters.Select(c => c.Status).ToList();
        // Either server may win, so the states are searched instead of picked by index.
        // Assert.Single fails unless exactly one matches, and it returns the match.
        Assert.Single(states, s => s.State == ClusterState.InDirectory);
        var kept = Assert.Single(states, s => !s.IsReady);
        Assert.Contains("claims the public address play.example.org:27960", kept.NotReadyReason, StringComparison.Ordinal);
        Assert.Single(cluster.Log, l => l.StartsWith("cluster: not joining the directory: another live server", StringComparison.Ordinal));
    }

    [Fact]
    public void Servers_list_and_send_players_only_to_servers_of_their_own_protocol_version()
    {
        // The function is given the server's number: server two runs version 3, servers one and
        // three the default.
        using var cluster = new MemoryCluster(redis, 3, version: i => i == 2 ? "3" : NetworkDefaults.Version);
        var watcher = cluster.Connect("watcher", server: 1);
        var oldGame = cluster.Connect("old", server: 2, version: "3");
        var newGame = cluster.Connect("new", server: 3);
        watcher.Client.JoinLobby();
        cluster.Until(() => watcher.Client.InLobby, "the watcher in the lobby");

        oldGame.Client.CreateRoom("Old", Duel);
        cluster.Until(() => oldGame.Client.InRoom, "the room on the server of version 3");
        newGame.Client.CreateRoom("New", Duel);
        // Old was made before New, so once New is listed Old has had its chance to appear as well.
        // Without this wait its absence would prove little.
        cluster.Until(() => watcher.Lobby.ContainsKey("New"), "the room of the other server of this version listed");

        Assert.False(watcher.Lobby.ContainsKey("Old"));
        Assert.Contains(cluster.Log, l => l.Contains($"runs protocol version 3, not {NetworkDefaults.Version}", StringComparison.Ordinal));
        watcher.Client.JoinOrCreateRoom("Old", Duel);
        cluster.Until(() => watcher.Seen.Failures.Count == 1, "the join refused");
        Assert.Contains("needs a game of version 3", watcher.Seen.Failures[0].Message, StringComparison.Ordinal);
        Assert.Equal(1, cluster.Server(2).RoomCount);
        // The request could also create a room. Zero rooms here show that the refusal did not turn
        // into a second Old on server one.
        Assert.Equal(0, cluster.Server(1).RoomCount);
    }

    /// <summary>
    /// In the first case both servers share a version. In the second, server one has to clean up
    /// the order of a version it does not run itself.
    /// </summary>
    [Theory]
    [InlineData(NetworkDefaults.Version)]
    [InlineData("3")]
    public void A_server_that_stopped_has_its_rooms_taken_out_of_its_versions_lobby_by_the_servers_left(string version)
    {
        using var cluster = new MemoryCluster(redis, 2, version: i => i == 2 ? version : NetworkDefaults.Version);
        var game = cluster.Connect("player", server: 2, version: version);
        game.Client.CreateRoom("Gone soon", Duel);
        using var store = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Address.ToString());
        var db = store.GetDatabase();
        // Seeing the entry first gives the later wait for zero its meaning, since an order that
        // was never written is also empty.
        cluster.Until(() => db.SortedSetLength(ClusterKeys.Order(version)) == 1, "the room in the lobby order of its version");

        // The server leaves the directory at once, as a server that stops does; the other may be of another version.
        cluster.Cluster(2).Dispose();

        // Order and search index are separate keys for each version, and the room has to be gone
        // from both.
        cluster.Until(() => db.SortedSetLength(ClusterKeys.Order(version)) == 0 && db.SortedSetLength(ClusterKeys.Search(version)) == 0,
            "its room out of that order and its index");
        Assert.Equal(0, cluster.Server(1).InternalFaults);
    }
}
