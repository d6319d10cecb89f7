using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Server.Cluster;
using Barrage.Net.Tests.Support;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>
/// The lobby's window of the whole cluster's rooms, read from Redis: one order over every server,
/// totals of every server, scrolling and searching across them, and a room that starts waiting on
/// another server entering the top of a window. Two room servers in this process, one real Redis.
/// </summary>
public sealed class ClusterWindowTests : IDisposable
{
    private readonly RedisServer redis = new();
    private readonly MemoryCluster cluster;

    public ClusterWindowTests()
    {
        cluster = MemoryCluster.OwningRedis(redis, 2);
    }

    public void Dispose()
    {
        cluster.Dispose();
        redis.Dispose();
    }

    [Fact]
    public void A_window_holds_every_servers_rooms_in_one_order_with_the_cluster_totals_and_scrolls_and_searches_across_them()
    {
        // Full rooms (two players of two) on both servers: none waits, so they stand in the order they were listed.
        var names = new[] { "Alpha duel", "Bravo", "Charlie duel", "Delta", "Echo duel", "Foxtrot" };
        using var redisClient = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Address.ToString());
        var order = redisClient.GetDatabase();
        for (int i = 0; i < names.Length; i++)
        {
            int server = 1 + i % 2;
            var host = cluster.Connect($"host{i}", server);
            host.Client.CreateRoom(names[i], new RoomOptions { MaxPlayers = 2 });
            cluster.Until(() => host.Client.InRoom, $"{names[i]} made");
            var guest = cluster.Connect($"guest{i}", server);
            guest.Client.JoinRoom(names[i]);
            cluster.Until(() => guest.Client.InRoom, $"{names[i]} full");
            // Each room is in the cluster's order before the next is made, so their order is known.
            cluster.Advance(ClusterLink.PublishInterval);
            int listed = i + 1;
            cluster.Until(() => order.SortedSetLength(ClusterKeys.Order(NetworkDefaults.Version)) == listed, $"{names[i]} in the cluster's order");
        }
        var member = cluster.Connect("member", server: 1);
        member.Client.JoinLobby();
        cluster.Until(() => member.Client.InLobby, "the member in the lobby");
        member.Client.ShowRooms(0, 4);
        cluster.Until(() => member.Client.LobbyWindow.RoomNames.Count == 4 && member.Client.LobbyWindow.Rooms == 6, "the first window of the cluster");
        Assert.Equal(names[..4], member.Client.LobbyWindow.RoomNames);
        Assert.Equal((6, 0), (member.Client.LobbyWindow.Matching, member.Client.LobbyWindow.RoomsWaiting));
        Assert.Equal(names[..4].Order(), member.Lobby.Keys.Order());

        member.Client.ShowRooms(4, 4);
        cluster.Until(() => member.Client.LobbyWindow.First == 4 && member.Client.LobbyWindow.RoomNames.Count == 2, "the next window");
        Assert.Equal(names[4..], member.Client.LobbyWindow.RoomNames);
        cluster.Until(() => member.Lobby.Count == 2, "the rooms that left the window taken away");

        member.Client.ShowRooms(0, 10, "DU");
        cluster.Until(() => member.Client.LobbyWindow.Matching == 3 && member.Client.LobbyWindow.RoomNames.Count == 3, "the search across both servers");
        Assert.Equal(["Alpha duel", "Charlie duel", "Echo duel"], member.Client.LobbyWindow.RoomNames.Order());

        // A room on server two starts waiting: it goes to the top of the whole list, and the totals say so.
        member.Client.ShowRooms(0, 3);
        cluster.Until(() => member.Client.LobbyWindow.RoomNames.SequenceEqual(names[..3]), "the top window again");
        var waiter = cluster.Connect("waiter", server: 2);
        waiter.Client.CreateRoom("Golf", new RoomOptions { MaxPlayers = 2 });
        cluster.Until(() => member.Client.LobbyWindow.RoomNames is ["Golf", ..], "the waiting room of server two at the top");
        Assert.Equal((7, 1), (member.Client.LobbyWindow.Rooms, member.Client.LobbyWindow.RoomsWaiting));
        Assert.Equal(["Alpha duel", "Bravo", "Golf"], member.Lobby.Keys.Order());
        Assert.Equal(1, member.Lobby["Golf"].PlayerCount);

        waiter.Client.LeaveRoom();
        cluster.Until(() => member.Client.LobbyWindow.RoomNames.SequenceEqual(names[..3]), "the closed room out of the window");
        Assert.DoesNotContain("Golf", member.Lobby.Keys);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    [Fact]
    public void A_member_asking_for_ever_other_windows_makes_the_server_read_the_cluster_no_faster_than_its_bound()
    {
        var host = cluster.Connect("host", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        var member = cluster.Connect("member", server: 1);
        member.Client.JoinLobby();
        cluster.Until(() => member.Lobby.ContainsKey("Duel"), "the room in the lobby of server one");
        var attacker = cluster.Raw("attacker", server: 1);
        attacker.Send(RawPeer.JoinLobby());
        long readsBefore = cluster.Server(1).ClusterWindowReads;
        long started = cluster.Timestamp();

        // Unpadded requests, as many as a peer's message burst lets through, one a poll (a server
        // reads the last window a member asked for in a poll): each a window never asked for before.
        for (int first = 0; first < 550; first++)
        {
            attacker.Send(RawPeer.Request(MessageType.ShowRooms, w => w.WriteInt(first).WriteShort(64).WriteString(first % 2 == 0 ? "" : $"x{first}")));
            cluster.Pump();
        }
        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "after" });
        cluster.Until(() => member.Lobby["Duel"].PlayerCount == 1 && member.Client.LobbyWindow.RoomNames is ["Duel"], "the member's window still served");

        // The bound is the bucket's: its burst plus its rate over the time the attack took by the
        // servers' own clock, which the bucket counts in; a slow machine only widens it.
        long reads = cluster.Server(1).ClusterWindowReads - readsBefore;
        Assert.InRange(reads, 1, 2 * ClusterWindows.ReadsPerSecond + ClusterWindows.ReadsPerSecond * cluster.Since(started).TotalSeconds + 1);
        Assert.True(attacker.IsConnected, "the attack stayed within what a peer may send");
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }
}
