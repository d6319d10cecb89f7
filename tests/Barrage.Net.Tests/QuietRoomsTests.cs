/*
 * Drives QuietRooms against an in-memory server and checks the result through ordinary clients.
 * Seed only asks for rooms; polling the server makes them, and moving the world's clock before a
 * pump makes them change. The tests compare the counters Made and Changes with what a lobby member
 * or a quick-matching player sees.
 */
using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>The load tool's quiet rooms: made on the server's thread in batches, listed as any room, changing at their rate, never quick-matched.</summary>
public sealed class QuietRoomsTests
{
    private static readonly TimeSpan ChangeEvery = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The status is built from the change count alone, so a room that has not changed yet reads
    /// "turn 0".
    /// </summary>
    private static QuietRooms Quiet(MemoryWorld world) =>
        new(world.Server, "StatusRoom", (_, change) => $"turn {change}", ChangeEvery);

    [Fact]
    public void Rooms_are_made_a_batch_a_poll_and_the_lobby_lists_them_with_their_status_and_no_player()
    {
        using var world = new MemoryWorld();
        var quiet = Quiet(world);
        // Takes two polls: the first makes a full batch, the second the 500 left over.
        quiet.Seed(QuietRooms.BatchSize + 500, "s0-room-");

        world.Server.Poll();
        Assert.Equal(QuietRooms.BatchSize, quiet.Made);
        world.Server.Poll();
        Assert.Equal(QuietRooms.BatchSize + 500, quiet.Made);

        var member = world.InLobby("browser");
        var window = member.Client.LobbyWindow;
        Assert.Equal((QuietRooms.BatchSize + 500, 0), (window.Rooms, window.RoomsWaiting));
        Assert.Equal("s0-room-000000", window.RoomNames[0]);
        var first = member.Seen.RoomList.First(r => r.Name == "s0-room-000000");
        Assert.Equal((0, 2, true, (object?)"turn 0"), (first.PlayerCount, (int)first.MaxPlayers, first.IsOpen, first.CustomProperties["StatusRoom"]));
    }

    [Fact]
    public void Each_room_changes_once_in_its_period_and_a_member_hears_the_changes_of_its_window()
    {
        using var world = new MemoryWorld();
        var quiet = Quiet(world);
        quiet.Seed(100, "s1-room-");
        world.Pump();
        var member = world.InLobby("browser");
        // Forgets the listing received on entering the lobby, so the rooms heard below come from
        // changes.
        member.Seen.RoomList.Clear();

        for (int step = 0; step < 10; step++)
        {
            // Ten steps of one second make one whole period, so 100 rooms must give exactly 100
            // changes.
            world.Time.Advance(ChangeEvery / 10);
            world.Pump();
        }

        Assert.Equal(100, quiet.Changes);
        var heard = member.Seen.RoomList.Where(r => r.CustomProperties.ContainsKey("StatusRoom")).Select(r => r.Name).Distinct().ToList();
        // Equal sets are needed: a room heard from outside the window fails the test, and so does
        // a window room that stayed silent.
        Assert.Equal(member.Client.LobbyWindow.RoomNames.Order(), heard.Order());
    }

    [Fact]
    public void Quick_match_makes_a_room_of_its_own_instead_of_taking_a_quiet_one_and_a_bad_prefix_is_refused()
    {
        using var world = new MemoryWorld();
        var quiet = Quiet(world);
        quiet.Seed(50, "s2-room-");
        world.Pump();
        var player = world.Connect("player");

        // The quiet rooms are open and list no player out of two, so by seats alone they would be
        // picked.
        player.Client.QuickMatch("Mine", new RoomOptions { MaxPlayers = 2 });
        world.Pump();

        Assert.Equal(("Mine", 1), (player.Client.CurrentRoom?.Name, player.Client.CurrentRoom?.PlayerCount));
        Assert.Throws<ArgumentException>(() => quiet.Seed(1, " padded "));
        Assert.Throws<ArgumentException>(() => quiet.Seed(1, ""));
        Assert.Equal(0, world.Server.InternalFaults);
    }
}
