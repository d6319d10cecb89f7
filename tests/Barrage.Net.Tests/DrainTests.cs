using System.Numerics;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Server.Cluster;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

/// <summary>A server of its own that drains: its duels go on and end by themselves, nobody new comes in, and the bound ends it with a word to the players.</summary>
public sealed class DrainTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly MemoryWorld world;
    private readonly TestPlayer red;
    private readonly TestPlayer black;
    private readonly int redTank;

    public DrainTests()
    {
        world = new MemoryWorld(new ServerSettings { DrainTime = Bound });
        red = world.InRoom("red", "R1");
        black = world.InRoom("black", "R1");
        redTank = red.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();
        world.Server.Drain();
        world.Pump();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_draining_server_says_so_refuses_new_rooms_and_joins_and_keeps_its_duel_going()
    {
        var late = world.Connect("late");
        late.Client.CreateRoom("R2");
        world.Pump();
        late.Client.JoinRoom("R1");
        world.Pump();
        red.Client.SendCall(redTank, "Fire", 3);
        world.Pump();

        Assert.Equal(ClusterStatus.Draining, world.Server.ClusterStatus);
        Assert.False(world.Server.ClusterStatus.IsReady);
        Assert.Equal([(ErrorCode.RoomClosed, "This server is restarting."), (ErrorCode.RoomClosed, "This server is restarting.")], late.Seen.Failures);
        Assert.Single(black.Seen.Calls, c => c.Method == "Fire");
        Assert.False(world.Server.IsDrained);
        Assert.Contains("draining: 1 rooms, 2 players, at most 20 s", world.Log);
    }

    [Fact]
    public void A_player_whose_line_drops_while_the_server_drains_takes_its_seat_back()
    {
        ((InMemoryClientTransport)black.Transport!).Drop();
        world.Pump();
        world.Pump();

        Assert.True(black.Seen.Saw("rejoined"));
        Assert.True(black.Client.InRoom);
        Assert.False(world.Server.IsDrained);
    }

    [Fact]
    public void The_drain_ends_when_the_last_room_ends_and_a_second_word_changes_nothing()
    {
        red.Client.LeaveRoom();
        world.Pump();
        Assert.False(world.Server.IsDrained);

        world.Server.Drain();
        black.Client.LeaveRoom();
        world.Pump();

        Assert.True(world.Server.IsDrained);
        Assert.Single(world.Log, l => l.StartsWith("draining:", StringComparison.Ordinal));
        Assert.Contains("drained: no room is left", world.Log);
        Assert.False(red.Seen.Saw("disconnected ServerClosed"));
    }

    [Fact]
    public void At_the_bound_the_players_still_in_rooms_are_told_the_server_is_restarting()
    {
        world.Time.Advance(Bound - TimeSpan.FromSeconds(1));
        world.Pump();
        Assert.False(world.Server.IsDrained);

        world.Time.Advance(TimeSpan.FromSeconds(1));
        world.Pump();

        Assert.True(world.Server.IsDrained);
        Assert.All([red, black], p => Assert.Equal((DisconnectCause.ServerClosed, "This server is restarting."), p.Seen.Disconnect));
        Assert.Equal(0, world.Server.RoomCount);
        Assert.Equal(0, world.Server.InternalFaults);
    }
}
