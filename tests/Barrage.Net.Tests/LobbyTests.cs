using Barrage.Net.Client;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// Sets two properties but lists only StatusRoom for the lobby. Secret is there to show that an
    /// unlisted property neither reaches the lobby nor causes an update.
    /// </summary>
    private static RoomOptions WithStatus(string status) => new()
    {
        CustomRoomProperties = new() { ["StatusRoom"] = status, ["Secret"] = 42 },
        CustomRoomPropertiesForLobby = ["StatusRoom"],
    };

    [Fact]
    public void A_new_lobby_member_gets_every_visible_room_with_only_the_lobby_listed_properties()
    {
        using var world = new MemoryWorld();
        world.InRoom("a", "R1", WithStatus("Waiting"));
        world.InRoom("b", "Hidden", new RoomOptions { IsVisible = false });

        var browser = world.InLobby("browser");

        var room = Assert.Single(browser.Seen.RoomList);
        Assert.Equal(("R1", 1, (byte)2, true, false), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.RemovedFromList));
        Assert.Equal(["StatusRoom"], room.CustomProperties.Keys);
        Assert.Equal("Waiting", room.CustomProperties["StatusRoom"]);
        Assert.True(browser.Client.InLobby);
    }

    [Fact]
    public void A_window_longer_than_one_message_arrives_whole()
    {
        using var world = new MemoryWorld();
        string status = new('s', 200);
        for (int i = 0; i < 60; i++)
            world.InRoom($"host{i}", $"R{i}", WithStatus(status));

        var browser = world.InLobby("browser");
        browser.Client.ShowRooms(0, 60);
        world.Pump();

        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"R{i}").Order(), browser.Seen.RoomList.Select(r => r.Name).Order());
        Assert.All(browser.Seen.RoomList, r => Assert.Equal(status, r.CustomProperties["StatusRoom"]));
    }

    [Fact]
    public void Lobby_members_hear_of_rooms_added_changed_and_removed()
    {
        using var world = new MemoryWorld();
        var browser = world.InLobby("browser");

        var host = world.InRoom("a", "R1", WithStatus("Waiting"));
        var added = Assert.Single(browser.Seen.RoomList);
        browser.Seen.RoomList.Clear();

        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "Playing" });
        world.Pump();
        var changed = Assert.Single(browser.Seen.RoomList);
        browser.Seen.RoomList.Clear();

        // Changing a property the lobby does not see must send it nothing, not even an entry with
        // the old values.
        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Secret"] = 7 });
        world.Pump();
        Assert.Empty(browser.Seen.RoomList);

        // The host is the only player, so its leaving empties the room and takes it off the list.
        host.Client.LeaveRoom();
        world.Pump();
        var removed = Assert.Single(browser.Seen.RoomList);

        Assert.False(added.RemovedFromList);
        Assert.Equal("Playing", changed.CustomProperties["StatusRoom"]);
        Assert.True(removed.RemovedFromList);
        Assert.Equal("R1", removed.Name);
    }

    [Fact]
    public void Hiding_a_room_removes_it_from_the_list_and_closing_it_shows_it_closed()
    {
        using var world = new MemoryWorld();
        var browser = world.InLobby("browser");
        var host = world.InRoom("a", "R1");
        browser.Seen.RoomList.Clear();

        host.Client.CurrentRoom!.IsOpen = false;
        world.Pump();
        host.Client.CurrentRoom!.IsVisible = false;
        world.Pump();

        // Closing gives an entry that stays listed but is not open. Hiding then gives a removal,
        // which still carries the closed state.
        Assert.Equal([(false, false), (true, false)], browser.Seen.RoomList.Select(r => (r.RemovedFromList, r.IsOpen)));
        Assert.False(host.Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void The_count_of_players_online_reaches_every_client()
    {
        using var world = new MemoryWorld();
        var first = world.InLobby("a");
        world.InRoom("b", "R1");

        // Moves the world's own clock forward, so the counts fall due without a real wait.
        world.Time.Advance(TimeSpan.FromSeconds(3));
        world.Pump();

        // Counts the player in the lobby as well as the one in the room.
        Assert.Equal(2, first.Client.CountOfPlayers);
        Assert.Equal(1, first.Client.CountOfRooms);
    }
}
