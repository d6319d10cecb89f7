/*
 * Checks where a quick match puts a player: in a waiting room with a free seat, or in a new room
 * under the name the caller passed. Each test builds its own in-memory world, sends requests
 * through the clients and then pumps, because a request shows its result only after server and
 * clients have run.
 */
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class QuickMatchTests
{
    private static readonly RoomOptions Duel = new() { MaxPlayers = 2 };

    [Fact]
    public void Quick_match_joins_the_room_that_waited_longest_and_skips_full_and_closed_ones()
    {
        using var world = new MemoryWorld();
        // The closed room is the oldest and still has a free seat, so only its flag can rule it
        // out.
        world.InRoom("closed", "Closed", Duel).Client.CurrentRoom!.IsOpen = false;
        world.InRoom("first", "First", Duel);
        world.InRoom("full", "Full", Duel);
        world.InRoom("guest", "Full");
        world.InRoom("second", "Second", Duel);
        world.Pump();
        var player = world.Connect("player");

        player.Client.QuickMatch("Mine", Duel);
        world.Pump();

        // Two players in First means the free seat there was taken and no room named Mine was
        // made.
        Assert.Equal(("First", 2), (player.Client.CurrentRoom?.Name, player.Client.CurrentRoom?.PlayerCount));
    }

    [Fact]
    public void Quick_match_with_no_room_waiting_makes_one_and_a_name_taken_is_refused()
    {
        using var world = new MemoryWorld();
        world.InRoom("a", "Taken", Duel);
        world.InRoom("b", "Taken");
        var player = world.Connect("player");

        // The only room is full, so the request turns into a create, and that create fails on the
        // name.
        player.Client.QuickMatch("Taken", Duel);
        world.Pump();
        Assert.Equal([(ErrorCode.RoomNameTaken, "A room named \"Taken\" already exists.")], player.Seen.Failures);

        player.Client.QuickMatch("Mine", Duel);
        world.Pump();
        Assert.Equal(("Mine", 1), (player.Client.CurrentRoom?.Name, player.Client.CurrentRoom?.PlayerCount));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(40)]
    public void Players_pressing_quick_match_at_once_pair_up_and_no_room_gets_three(int players)
    {
        using var world = new MemoryWorld();
        var all = Enumerable.Range(0, players).Select(i => world.Connect($"p{i}")).ToList();

        // The requests are all queued before a single pump, so the server meets them back to back.
        // With 9 players that must give four pairs and one player alone, five rooms in total.
        for (int i = 0; i < all.Count; i++)
            all[i].Client.QuickMatch($"Q{i}", Duel);
        world.Pump();

        Assert.All(all, p => Assert.True(p.Client.InRoom, p.Client.NickName));
        var rooms = all.GroupBy(p => p.Client.CurrentRoom!.Name).Select(g => g.Count()).ToList();
        Assert.Equal(players / 2, rooms.Count(c => c == 2));
        Assert.Equal(players % 2, rooms.Count(c => c == 1));
        Assert.Equal(rooms.Count, world.Server.RoomCount);
        Assert.Equal(0, world.Server.InternalFaults);
    }
}
