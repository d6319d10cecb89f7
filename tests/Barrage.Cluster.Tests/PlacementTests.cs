/*
 * Checks three rules of room creation: a name is claimed once for both servers, a server at its
 * load threshold passes a new room to the other, and a draining server hands its rooms on. Servers
 * and games advance when cluster.Until polls them, so a call such as CreateRoom needs an Until
 * before its result is asserted. xunit makes a new instance per case, so each starts with its own
 * Redis and no leftover claims.
 */
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>Where a new room is made and what it may be called, with two room servers in this process and one real Redis.</summary>
public sealed class PlacementTests : IDisposable
{
    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    [Theory]
    [InlineData("Duel")]
    [InlineData("duel")]
    [InlineData(" DUEL ")]
    public void A_room_name_is_one_name_in_the_whole_cluster(string taken)
    {
        using var cluster = new MemoryCluster(redis, 2);
        var host = cluster.Connect("host", server: 2);
        var rival = cluster.Connect("rival", server: 1);
        host.Client.CreateRoom("Duel", new RoomOptions());
        cluster.Until(() => host.Client.InRoom, "the first room");

        // Straight away: server one need not have heard of the room yet, the claim in Redis decides.
        rival.Client.CreateRoom(taken, new RoomOptions());
        cluster.Until(() => rival.Seen.Failures.Count == 1, "the refusal of the taken name");

        Assert.Equal(ErrorCode.RoomNameTaken, rival.Seen.Failures[0].Code);
        // The refusal alone would not show that server one kept no room of its own under the taken
        // name.
        Assert.Equal(0, cluster.Server(1).RoomCount);
    }

    [Fact]
    public void A_server_over_the_load_threshold_has_a_new_room_made_on_the_least_loaded_server_and_the_player_seated_there()
    {
        using var cluster = new MemoryCluster(redis, 2, loadThreshold: 2);
        var creator = cluster.Connect("creator", server: 1);
        cluster.Connect("busy", server: 1);
        cluster.Connect("quiet", server: 2);
        // The three are creator and busy on server one and quiet on server two: server one is at
        // its threshold of 2, server two at 1. Waiting for the total means server one knows the
        // other's load before it has to choose.
        cluster.Until(() => creator.Client.CountOfPlayers == 3, "server one knowing the other server's load");

        creator.Client.CreateRoom("Placed", new RoomOptions { MaxPlayers = 2 });
        cluster.Until(() => creator.Client.InRoom, "the creator in the new room");

        Assert.Equal((0, 1), (cluster.Server(1).RoomCount, cluster.Server(2).RoomCount));
        // Skip(2) passes over the events of the first connect. A second connected or master event
        // raised by the move to server two would remain and fail the comparison.
        Assert.Equal(["created", "joined"], creator.Seen.Events.Where(e => e is "created" or "joined" or "connected" or "master").Skip(2));
        Assert.True(creator.Client.LocalPlayer.IsMasterClient);
    }

    [Fact]
    public void A_draining_server_is_marked_in_the_directory_its_rooms_stay_listed_and_new_rooms_go_elsewhere()
    {
        using var cluster = new MemoryCluster(redis, 2, loadThreshold: 1);
        var keeper = cluster.Connect("keeper", server: 2);
        keeper.Client.CreateRoom("Kept", new RoomOptions());
        cluster.Until(() => keeper.Client.InRoom, "a room on server two");
        var browser = cluster.Connect("browser", server: 1);
        browser.Client.JoinLobby();
        cluster.Until(() => browser.Lobby.ContainsKey("Kept"), "the room listed on server one");

        cluster.Server(2).Drain();
        using var store = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Address.ToString());
        // Clusters counts from zero, so index 1 is server two.
        cluster.Until(() => store.GetDatabase().StringGet($"barrage:server:{cluster.Clusters[1].ServerId}").ToString().EndsWith(" draining", StringComparison.Ordinal),
            "the directory marking server two as draining");
        var late = cluster.Connect("late", server: 2);
        late.Client.CreateRoom("Moved", new RoomOptions());
        cluster.Until(() => late.Client.InRoom, "the new room made on the other server");
        // Server one is over its threshold, but the only other server drains: the room stays here.
        browser.Client.CreateRoom("Here", new RoomOptions());
        // Ending the wait on a failure too lets the next assert show the refusal instead of a
        // timeout.
        cluster.Until(() => browser.Client.InRoom || browser.Seen.Failures.Count > 0, "the second new room");
        Assert.Empty(browser.Seen.Failures);

        // The kept room is handed to server one too, its player with it.
        cluster.Until(() => cluster.Server(2).RoomCount == 0 && cluster.ServerOf("keeper") == 1 && keeper.Client.InRoom, "the kept room handed on");
        // The three are Moved, Here and the handed-on Kept.
        Assert.Equal(3, cluster.Server(1).RoomCount);
        Assert.Equal(1, cluster.ServerOf("late"));
    }
}
