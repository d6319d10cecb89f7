/*
 * Checks quick match as one queue shared by servers: the room that waited longest is taken even
 * from another server, players pressing together pair up, and a room whose player has gone leaves
 * the queue. Each test builds a cluster on the fixture's Redis and places its clients on chosen
 * servers. The first two wait until servers have counted each other's players before matching,
 * since a server can send a player only to one it knows. The other checks compare seats, failures
 * and the length of the queue in Redis.
 */
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.TestSupport;
using StackExchange.Redis;

namespace Barrage.Cluster.Tests;

/// <summary>Quick match over servers of one cluster: one queue of waiting rooms in a real Redis.</summary>
public sealed class ClusterQuickMatchTests : IDisposable
{
    private static readonly RoomOptions Duel = new() { MaxPlayers = 2 };

    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so every run starts with a
    /// Redis of its own and an empty queue.
    /// </summary>
    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    [Fact]
    public void A_player_on_another_server_takes_the_room_that_waited_longest_there()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var first = cluster.Connect("first", server: 1);
        var second = cluster.Connect("second", server: 1);
        first.Client.QuickMatch("Older", Duel);
        cluster.Until(() => first.Client.InRoom, "the first room waiting");
        // Made with CreateRoom because a second quick match would take the free seat in Older. The
        // wait above settles which of the two rooms is older.
        second.Client.CreateRoom("Newer", Duel);
        cluster.Until(() => second.Client.InRoom, "a newer room waiting");
        var player = cluster.Connect("player", server: 2);
        // Clusters counts from zero while server numbers count from one, so Clusters[1] is server
        // two. The two players it must know of are first and second.
        cluster.Until(() => cluster.Clusters[1].Others.PlayersOnline == 2, "server two knowing server one");

        player.Client.QuickMatch("Mine", Duel);

        // A failure ends the wait too, so the assertion below reports it instead of a timeout
        // hiding it.
        cluster.Until(() => player.Client.InRoom || player.Seen.Failures.Count > 0, "the player seated");
        Assert.Empty(player.Seen.Failures);
        Assert.Equal(("Older", 2, 1), (player.Client.CurrentRoom!.Name, player.Client.CurrentRoom.PlayerCount, cluster.ServerOf("player")));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void Players_on_three_servers_pressing_at_once_pair_up_and_no_room_gets_three(int players)
    {
        using var cluster = new MemoryCluster(redis, 3);
        // Players are dealt out in turn: p0 to server one, p1 to two, p2 to three, p3 to one
        // again. With two players server three stays empty; with twelve each server gets four.
        var all = Enumerable.Range(0, players).Select(i => cluster.Connect($"p{i}", server: 1 + i % 3)).ToList();
        // The servers have heard each other's beats (so each knows where to send a player) once each counts every player.
        cluster.Until(() => Enumerable.Range(0, 3).All(i => cluster.Clusters[i].Others.PlayersOnline + cluster.Server(i + 1).PlayersOnline == players),
            "the servers knowing each other");

        // Nothing is awaited between the requests, so they are all open at the same time.
        for (int i = 0; i < all.Count; i++)
            all[i].Client.QuickMatch($"Q{i}", Duel);

        cluster.Until(() => all.All(p => p.Client.InRoom || p.Seen.Failures.Count > 0), "every player seated");
        Assert.Empty(all.SelectMany(p => p.Seen.Failures));
        var rooms = all.GroupBy(p => p.Client.CurrentRoom!.Name).Select(g => g.Count()).ToList();
        // Twelve players need six rooms of two and two players need one. A room of three would
        // leave too few pairs, and so would players left alone.
        Assert.Equal(players / 2, rooms.Count(c => c == 2));
        Assert.Equal(players % 2, rooms.Count(c => c == 1));
        using var store = ConnectionMultiplexer.Connect($"{redis.Address},abortConnect=false");
        // Both cases have an even number of players, so the queue must end up empty. It is polled
        // because its last entry may go a little after the players are seated.
        cluster.Until(() => store.GetDatabase().SortedSetLength("barrage:quick:" + Barrage.Net.NetworkDefaults.Version) == players % 2, "the queue holding only the room still waiting");
        Assert.Equal(0, Enumerable.Range(1, 3).Sum(i => cluster.Server(i).InternalFaults));
    }

    [Fact]
    public void A_room_queued_for_a_player_who_left_before_it_was_made_leaves_the_queue_and_the_next_player_makes_its_own()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var leaver = cluster.Connect("leaver", server: 1);
        var next = cluster.Connect("next", server: 2);
        using var store = ConnectionMultiplexer.Connect($"{redis.Address},abortConnect=false");
        var queue = "barrage:quick:" + Barrage.Net.NetworkDefaults.Version;

        // The request reaches the server and the player is gone before the queue's answer comes back.
        leaver.Client.QuickMatch("Gone", Duel);
        cluster.PumpOnly(1, leaver);
        leaver.Client.Disconnect();
        cluster.PumpOnly(1, leaver);
        cluster.Until(() => cluster.Server(1).PlayersOnline == 0 && store.GetDatabase().SortedSetLength(queue) == 0, "the room never made out of the queue");

        next.Client.QuickMatch("Mine", Duel);
        cluster.Until(() => next.Client.InRoom || next.Seen.Failures.Count > 0, "the next player seated");
        Assert.Empty(next.Seen.Failures);
        // Its own room name and a count of one show that the player was not sent to the abandoned
        // entry Gone.
        Assert.Equal(("Mine", 1), (next.Client.CurrentRoom!.Name, next.Client.CurrentRoom.PlayerCount));
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }
}
