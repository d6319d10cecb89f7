/*
 * Checks that two room servers in one process keep a correct lobby after a plain Redis client
 * writes garbage into the keys and the channel they share. The test first waits until a real room
 * has crossed from server two to server one, then plants the junk, makes one genuine change and
 * polls until the planted rows are gone. Host and browser sit on different servers, so what the
 * browser sees of the room has travelled through Redis.
 */
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Server.Cluster;
using Barrage.TestSupport;
using StackExchange.Redis;

namespace Barrage.Cluster.Tests;

/// <summary>
/// Junk written into the cluster's Redis, as anyone with its password could: undecodable messages
/// to a server, made-up servers, rows and ranks in the lobby's order that no server listed. Two
/// room servers in this process, one real Redis.
/// </summary>
public sealed class ClusterJunkTests : IDisposable
{
    private readonly RedisServer redis = new();
    private readonly MemoryCluster cluster;

    public ClusterJunkTests()
    {
        cluster = MemoryCluster.OwningRedis(redis, 2);
    }

    public void Dispose()
    {
        // The cluster goes before the Redis it talks to, so its servers shut down while their
        // store can still answer.
        cluster.Dispose();
        redis.Dispose();
    }

    [Fact]
    public void Junk_in_the_channels_hashes_and_order_is_dropped_counted_and_logged_once_a_kind_and_no_ghost_room_stays()
    {
        var host = cluster.Connect("host", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = { ["StatusRoom"] = "s0" }, CustomRoomPropertiesForLobby = ["StatusRoom"] });
        var browser = cluster.Connect("browser", server: 1);
        browser.Client.JoinLobby();
        cluster.Until(() => browser.Lobby.ContainsKey("Duel"), "the room of server two in the lobby of server one");
        string real = cluster.Cluster(2).ServerId;
        using var writer = ConnectionMultiplexer.Connect($"{redis.Address},allowAdmin=false");
        var db = writer.GetDatabase();
        var inbox = RedisChannel.Literal(ClusterKeys.Inbox(cluster.Cluster(1).ServerId));
        byte[] answer = ClusterWire.Encode(77, new SeatAnswer(true, new byte[16], "play.example.org", 27960, 0, ""));

        // Each slice is 1 to Length - 1 bytes long, so none is empty and none is the whole answer:
        // i = 0 sends one byte, and the length wraps back to 1 after Length - 1 rounds.
        for (int i = 0; i < 40; i++)
            db.Publish(inbox, answer[..(1 + i % (answer.Length - 1))]);
        var order = ClusterKeys.Order(NetworkDefaults.Version);
        // Both rows go under the id of a live server. GHOSTD holds a listing from the real
        // encoder, so decoding alone can't tell it from a true one; JUNK is three raw bytes.
        db.HashSet(ClusterKeys.Rooms(real), [new HashEntry("GHOSTD", Ghost("GhostD").Encode()), new HashEntry("JUNK", new byte[] { 1, 2, 3 })]);
        // Members have the form server|ROOM. GHOSTE has a rank but no row in the hash, and the
        // last member lacks the separator.
        db.SortedSetAdd(order, [new SortedSetEntry(real + "|GHOSTD", 1), new SortedSetEntry(real + "|JUNK", 2), new SortedSetEntry(real + "|GHOSTE", 3),
            new SortedSetEntry("no bar at all", 4)]);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The score is a Unix time in milliseconds, one minute ahead, so the made-up entry doesn't
        // lie in the past while the test runs.
        db.SortedSetAdd(ClusterKeys.Servers, "made-up-live", now + 60_000);
        db.StringSet(ClusterKeys.Server("made-up-live"), "not a description");

        // The real server's own changes still reach the other lobby, and its hash and the order are put right.
        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "s1" });
        // TryGetValue keeps the poll going if the room is missing for a moment, where the indexer
        // would throw.
        cluster.Until(() => browser.Lobby.TryGetValue("Duel", out var room) && room.CustomProperties["StatusRoom"] is "s1", "the real change after the junk");
        cluster.Until(() => !db.HashExists(ClusterKeys.Rooms(real), "GHOSTD") && !db.HashExists(ClusterKeys.Rooms(real), "JUNK"), "the rows written into the server's hash gone");
        cluster.Until(() => db.SortedSetScore(order, real + "|GHOSTD") == null && db.SortedSetScore(order, real + "|GHOSTE") == null
            && db.SortedSetScore(order, real + "|JUNK") == null, "the ranks of rooms no server lists gone");
        cluster.Until(() => !browser.Lobby.Keys.Any(name => name.StartsWith("Ghost", StringComparison.Ordinal)), "no ghost room in the lobby");
        // The loop published 40 cut messages. Counted once each they stop at 40, so reaching 42
        // takes other planted junk as well.
        cluster.Until(() => cluster.Cluster(1).MalformedDropped >= 42, "the junk counted");

        Assert.DoesNotContain(cluster.Log, line => line.Contains("left the directory", StringComparison.Ordinal));
        var told = cluster.Log.Where(line => line.Contains("dropped a malformed", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this makes sure there are log lines to group.
        Assert.NotEmpty(told);
        // Both servers share the test's log: one line a kind from each.
        Assert.All(told.GroupBy(line => line[..line.IndexOf(" from Redis", StringComparison.Ordinal)]),
            kind => Assert.True(kind.Count() <= 2, $"told {kind.Count()} times: {kind.Key}"));
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }

    private static ClusterListing Ghost(string name) => new(name, 1, 2, true, true, new Dictionary<string, object?>());
}
