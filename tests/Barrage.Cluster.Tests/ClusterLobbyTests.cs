/*
 * Follows one room on server two as a lobby on server one sees it: created, changed, hidden, shown
 * again and closed. Two members watch that lobby: a full client, whose merged list shows what a
 * game would see, and a raw peer, whose kept messages show what was really sent. Each step waits
 * until the one before it is visible across the servers, since the message count and the list
 * checks build on it.
 */
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>What a lobby member of one server hears of another server's rooms: two room servers in this process, one real Redis.</summary>
public sealed class ClusterLobbyTests : IDisposable
{
    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    [Fact]
    public void Another_servers_room_reaches_a_lobby_as_changes_only_hides_and_shows_again_and_goes_when_it_closes()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var member = cluster.Raw("member", server: 1);
        member.Send(RawPeer.JoinLobby());
        var browser = cluster.Connect("browser", server: 1);
        browser.Client.JoinLobby();
        var host = cluster.Connect("host", server: 2);
        host.Client.CreateRoom("Duel", new RoomOptions
        {
            CustomRoomProperties = { ["StatusRoom"] = "s0", ["Big"] = new string('b', 1500) },
            CustomRoomPropertiesForLobby = ["StatusRoom", "Big"],
        });
        cluster.Until(() => browser.Lobby.ContainsKey("Duel"), "the room of server two in the lobby of server one");

        // The baseline for the raw member. The wait below needs exactly one RoomList message
        // beyond it, and Skip(lists) then picks out that message.
        int lists = member.Count(MessageType.RoomList);
        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "s1" });
        cluster.Until(() => browser.Lobby["Duel"].CustomProperties["StatusRoom"] is "s1", "the change in the other server's lobby");
        cluster.Until(() => member.Count(MessageType.RoomList) == lists + 1, "the change at the raw member");
        // The change alone: the window's counts may be told meanwhile too, in a message of their own.
        var change = member.Messages.Where(m => m[0] == (byte)MessageType.RoomList).Skip(lists).Single();
        // Big alone is 1,500 characters, so a message of at most 64 bytes can't be repeating it.
        // The next check shows that the browser still holds Big from the earlier listing.
        Assert.InRange(change.Length, 1, 64);
        Assert.Equal(new string('b', 1500), browser.Lobby["Duel"].CustomProperties["Big"]);

        host.Client.CurrentRoom.IsVisible = false;
        cluster.Until(() => !browser.Lobby.ContainsKey("Duel"), "the hidden room off the list");
        host.Client.CurrentRoom.IsVisible = true;
        cluster.Until(() => browser.Lobby.ContainsKey("Duel"), "the room shown again, whole");
        // Hiding took the room off the browser's list, so a bare change would not be enough now:
        // both properties have to arrive again, with StatusRoom at its latest value.
        Assert.Equal(new Dictionary<string, object?> { ["StatusRoom"] = "s1", ["Big"] = new string('b', 1500) }, browser.Lobby["Duel"].CustomProperties);

        // The host is the only player, so its leaving empties the room and closes it.
        host.Client.LeaveRoom();
        cluster.Until(() => !browser.Lobby.ContainsKey("Duel"), "the closed room off the list");
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }
}
