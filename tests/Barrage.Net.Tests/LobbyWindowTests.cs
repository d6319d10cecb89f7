using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>A lobby member holds a window of the room list: the rooms it shows, in the lobby's order, and the totals.</summary>
public sealed class LobbyWindowTests
{
    private static RoomOptions Listed(string status) => new()
    {
        CustomRoomProperties = new() { ["StatusRoom"] = status },
        CustomRoomPropertiesForLobby = ["StatusRoom"],
    };

    /// <summary>The rooms the member holds now, by name, as its client reports them merged.</summary>
    private static Dictionary<string, RoomInfo> Held(TestPlayer member)
    {
        var held = new Dictionary<string, RoomInfo>();
        foreach (var room in member.Seen.RoomList)
        {
            if (room.RemovedFromList)
                held.Remove(room.Name);
            else
                held[room.Name] = room;
        }
        return held;
    }

    private static TestPlayer Window(MemoryWorld world, int first, int count, string search = "")
    {
        var member = world.InLobby("browser");
        member.Client.ShowRooms(first, count, search);
        world.Pump();
        return member;
    }

    [Fact]
    public void Waiting_rooms_come_first_longest_waiting_at_the_top_with_the_totals_of_the_whole_lobby()
    {
        using var world = new MemoryWorld();
        for (int i = 1; i <= 4; i++)
            world.InRoom($"host{i}", $"R{i}", Listed("s"));
        world.InRoom("guest", "R2");

        var member = Window(world, 0, 3);

        var window = member.Client.LobbyWindow;
        Assert.Equal(["R1", "R3", "R4"], window.RoomNames);
        Assert.Equal((0, 4, 4, 3, 6), (window.First, window.Matching, window.Rooms, window.RoomsWaiting, window.PlayersOnline));
        Assert.Equal(["R1", "R3", "R4"], Held(member).Keys.Order());
    }

    [Fact]
    public void A_room_enters_the_window_when_one_above_it_leaves_and_leaves_it_when_one_comes_above()
    {
        using var world = new MemoryWorld();
        var hosts = Enumerable.Range(1, 3).Select(i => world.InRoom($"host{i}", $"R{i}", Listed("s"))).ToList();
        var member = Window(world, 0, 2);
        Assert.Equal(["R1", "R2"], Held(member).Keys.Order());

        // R1 fills: it stops waiting and goes below the waiting rooms, out of the window.
        var guest = world.Connect("guest");
        guest.Client.JoinRoom("R1");
        world.Pump();
        Assert.Equal(["R2", "R3"], Held(member).Keys.Order());
        Assert.Equal(["R2", "R3"], member.Client.LobbyWindow.RoomNames);

        // R1 waits again: it comes back at the end of the waiting rooms, below the window. The
        // window's rooms stay, so the new counts come with the next interval, not at once.
        guest.Client.LeaveRoom();
        world.Pump();
        Assert.Equal(["R2", "R3"], member.Client.LobbyWindow.RoomNames);
        Assert.DoesNotContain("R1", Held(member).Keys);
        Assert.Equal((3, 2), (member.Client.LobbyWindow.Rooms, member.Client.LobbyWindow.RoomsWaiting));
        world.Time.Advance(RoomDirectory.CountsInterval);
        world.Pump();
        Assert.Equal((3, 3), (member.Client.LobbyWindow.Rooms, member.Client.LobbyWindow.RoomsWaiting));

        // A room closing above pulls R1 in.
        hosts[1].Client.LeaveRoom();
        world.Pump();
        Assert.Equal(["R3", "R1"], member.Client.LobbyWindow.RoomNames);
        Assert.Equal(["R1", "R3"], Held(member).Keys.Order());
        Assert.Equal("s", Held(member)["R1"].CustomProperties["StatusRoom"]);
    }

    [Fact]
    public void A_change_outside_the_window_is_not_sent_and_one_inside_is_sent_as_what_changed()
    {
        using var world = new MemoryWorld();
        var hosts = Enumerable.Range(1, 3).Select(i => world.InRoom($"host{i}", $"R{i}", Listed("s"))).ToList();
        var member = Window(world, 0, 2);
        member.Seen.RoomList.Clear();

        hosts[2].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "outside" });
        world.Pump();
        hosts[0].Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "inside" });
        world.Pump();

        var change = Assert.Single(member.Seen.RoomList);
        Assert.Equal(("R1", "inside"), (change.Name, change.CustomProperties["StatusRoom"]));
    }

    [Fact]
    public void Scrolling_sends_the_rooms_that_enter_and_takes_away_those_that_leave()
    {
        using var world = new MemoryWorld();
        for (int i = 1; i <= 6; i++)
            world.InRoom($"host{i}", $"R{i}", Listed("s"));
        var member = Window(world, 0, 3);
        member.Seen.RoomList.Clear();

        member.Client.ShowRooms(2, 3);
        world.Pump();

        Assert.Equal(["R1 gone", "R2 gone", "R4", "R5"], member.Seen.RoomList.Select(r => r.RemovedFromList ? r.Name + " gone" : r.Name).Order());
        Assert.Equal((2, 6), (member.Client.LobbyWindow.First, member.Client.LobbyWindow.Matching));
        Assert.Equal(["R3", "R4", "R5"], member.Client.LobbyWindow.RoomNames);

        member.Client.ShowRooms(5, 3);
        world.Pump();
        Assert.Equal(["R6"], member.Client.LobbyWindow.RoomNames);
        Assert.Equal(["R6"], Held(member).Keys);
    }

    public static TheoryData<string, string[], int> Searches => new()
    {
        { "duel", ["Duel 1", "duel 2", "Big duel"], 3 },
        { "DUEL 2", ["duel 2"], 1 },
        { "nothing", [], 0 },
        { "du", ["Duel 1", "duel 2", "Big duel"], 3 },
        { "uel", [], 0 },
        { "", ["Duel 1", "duel 2", "Training", "Big duel"], 4 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_search_lists_the_rooms_with_a_word_that_begins_with_the_text_in_any_case(string search, string[] expected, int matching)
    {
        using var world = new MemoryWorld();
        foreach (var name in new[] { "Duel 1", "duel 2", "Training", "Big duel" })
            world.InRoom("host " + name, name, Listed("s"));

        var member = Window(world, 0, 10, search);

        Assert.Equal(expected, member.Client.LobbyWindow.RoomNames);
        Assert.Equal(matching, member.Client.LobbyWindow.Matching);
        Assert.Equal(expected.Order(), Held(member).Keys.Order());
    }

    [Fact]
    public void Joining_a_lobby_of_hundreds_of_rooms_with_the_largest_statuses_costs_at_most_16_KiB()
    {
        using var world = new MemoryWorld(new ServerSettings { MaxPeersPerAddress = 1000 });
        string status = new('s', ProtocolLimits.MaxLobbyListingBytes - "StatusRoom".Length - 8);
        var hosts = new List<RawPeer>();
        for (int i = 0; i < 400; i++)
        {
            var host = new RawPeer(world.Network.CreateClientTransport());
            host.Send(RawPeer.Hello());
            host.Send(RawPeer.JoinOrCreate($"R{i}", new() { ["StatusRoom"] = status }, listAll: true));
            hosts.Add(host);
        }
        world.Pump();
        var member = new RawPeer(world.Network.CreateClientTransport());
        member.Send(RawPeer.Hello());
        world.Pump();
        member.Poll();
        long before = member.BytesReceived;

        member.Send(RawPeer.JoinLobby());
        world.Pump();
        member.Poll();

        // The window as far as 16 KiB goes: seven of the largest listings; the rest follows as the budget refills.
        Assert.InRange(member.Messages.Where(m => m[0] == (byte)MessageType.RoomList).Sum(m => BitConverter.ToInt16(m, 1)), 7, LobbyView.DefaultRooms);
        Assert.InRange(member.BytesReceived - before, 1, 16 * 1024 + 1024);
        Assert.Equal(0, world.Server.InternalFaults);
    }
}
