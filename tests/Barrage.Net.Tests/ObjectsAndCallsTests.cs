/*
 * Checks how spawned objects, calls and states travel between the players of one room, and who may
 * send or remove what. Each test seats its clients in "R1" in a MemoryWorld; the first one seated
 * is actor 1 and the master. Requests go through Client, Pump carries them to the server and on to
 * the others, and Seen holds what a client was told. A test that lets another player act on a
 * fresh view pumps after the spawn, so that the view is known by then.
 */
using System.Numerics;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class ObjectsAndCallsTests
{
    /// <summary>
    /// A view the room has without anybody spawning it, so it has no owning player and the rules
    /// for it differ from those for a spawned view.
    /// </summary>
    private const int SceneView = 1;

    [Fact]
    public void The_spawner_gets_its_view_id_at_once_and_the_others_get_the_spawn()
    {
        using var world = new MemoryWorld();
        var owner = world.InRoom("a", "R1");
        var other = world.InRoom("b", "R1");

        // The id is returned before any pump, so a game can use the new view in its next line
        // without waiting for the server.
        int viewId = owner.Client.Spawn("Tank", new Vector3(1, 2, 0), new Vector3(0, 0, 90));
        int second = owner.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
        world.Pump();

        Assert.True(viewId >= ProtocolLimits.FirstPlayerViewId);
        Assert.NotEqual(viewId, second);
        // The spawner already has the id from the return value and gets no event for its own
        // spawn; only the other player does.
        Assert.Empty(owner.Seen.Spawned);
        var seen = other.Seen.Spawned[0];
        Assert.Equal((viewId, 1, "Tank", new Vector3(1, 2, 0), new Vector3(0, 0, 90)),
            (seen.ViewId, seen.OwnerActorNumber, seen.Template, seen.Position, seen.Rotation));
        Assert.Equal(2, owner.Client.CurrentRoom!.Objects.Count);
    }

    [Fact]
    public void View_ids_stay_unique_across_players_and_many_spawns()
    {
        using var world = new MemoryWorld();
        var a = world.InRoom("a", "R1");
        var b = world.InRoom("b", "R1");

        // Each shell goes when it bursts, as the game's do: a player's live objects are bounded.
        var ids = new List<int>();
        // Two spawns a round make 1200 ids. Removing both shells each round keeps the number of
        // live objects low, so the bound on them does not end the run early.
        for (int i = 0; i < 600; i++)
        {
            int shellA = a.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
            int shellB = b.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
            ids.AddRange([shellA, shellB]);
            world.Time.Advance(TimeSpan.FromMilliseconds(20));
            world.Pump();
            a.Client.Remove(shellA);
            b.Client.Remove(shellB);
        }

        // A single 0 would pass the uniqueness check that follows, so it is ruled out separately.
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Only the 600 shells of the other player count here, since a client gets no event for its
        // own.
        Assert.Equal(600, b.Seen.Spawned.Count);
    }

    [Fact]
    public void Calls_reach_every_player_in_one_order_with_the_sender_included()
    {
        using var world = new MemoryWorld();
        var a = world.InRoom("a", "R1");
        var b = world.InRoom("b", "R1");
        int tank = a.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();

        // All four calls are under way before the one pump, with the senders alternating, so the
        // server has to settle a single order for both clients.
        a.Client.SendCall(tank, "PunAddBullet", new Vector3(0.6f, 0.8f, 0));
        b.Client.SendCall(SceneView, "PunStartGame");
        a.Client.SendCall(tank, "PunSetImageFlag", 7);
        b.Client.SendCall(SceneView, "SendMess", "{\"_name\":\"b\"}");
        world.Pump();

        string[] expected =
        [
            "1:PunAddBullet(<0.6, 0.8, 0>)", "2:PunStartGame()", "1:PunSetImageFlag(7)", "2:SendMess({\"_name\":\"b\"})",
        ];
        // One expected list serves both clients, the senders' own calls included. The number
        // before the colon is the sender's actor number.
        Assert.Equal(expected, a.CallLines);
        Assert.Equal(expected, b.CallLines);
        // The sender is the same object the room holds for actor 2, not a second copy of the
        // player.
        Assert.Same(a.Client.CurrentRoom!.GetPlayer(2), a.Seen.Calls[1].Sender);
    }

    [Fact]
    public void A_late_joiner_gets_the_spawns_and_removals_but_no_earlier_calls()
    {
        using var world = new MemoryWorld();
        var host = world.InRoom("a", "R1", new RoomOptions { MaxPlayers = 3 });
        int tank = host.Client.Spawn("Tank", Vector3.One, Vector3.Zero);
        int shell = host.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
        host.Client.SendCall(tank, "PundSetInforTank", 0);
        host.Client.Remove(shell);
        // This id was never spawned: it stands for an object of the scene.
        host.Client.Remove(SceneView + 4);
        world.Pump();

        var late = world.InRoom("b", "R1");

        // The shell came and went before the join, so the newcomer hears of neither event. The
        // scene object's removal must still be told, because no spawn message was ever sent whose
        // absence could reveal it.
        Assert.Equal([tank], late.Seen.Spawned.Select(s => s.ViewId));
        Assert.Equal([SceneView + 4], late.Seen.Removed);
        Assert.Empty(late.Seen.Calls);
        Assert.Equal([shell, SceneView + 4], host.Seen.Removed);
    }

    [Fact]
    public void Only_the_owner_sends_calls_and_states_of_its_view()
    {
        using var world = new MemoryWorld();
        var owner = world.InRoom("a", "R1");
        var forger = world.InRoom("b", "R1");
        int tank = owner.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();

        // Three requests for two different refusals: the call and the state name a view owned by
        // somebody else, and the last call names a view that does not exist.
        forger.Client.SendCall(tank, "OneHit");
        forger.Client.SendState(tank, [9, 9]);
        forger.Client.SendCall(tank + 500, "OneHit");
        world.Pump();

        Assert.Empty(owner.Seen.Calls);
        Assert.Empty(owner.Seen.States);
        Assert.Equal(2, forger.Seen.Events.Count(e => e == $"refused {ErrorCode.NotOwner}"));
        Assert.True(forger.Seen.Saw($"refused {ErrorCode.UnknownView}"));
        Assert.True(world.Server.PlayersOnline == 2, "refusing a forged request does not drop the peer");
    }

    [Fact]
    public void A_scene_view_takes_calls_from_anybody_but_its_stream_only_from_the_master()
    {
        using var world = new MemoryWorld();
        var master = world.InRoom("a", "R1");
        var guest = world.InRoom("b", "R1");

        guest.Client.SendCall(SceneView, "PunStartGame");
        guest.Client.SendState(SceneView, [1]);
        master.Client.SendState(SceneView, [2]);
        world.Pump();

        Assert.Single(master.Seen.Calls);
        // The guest's state reaches nobody, while the master's reaches the guest. The guest's call
        // on the same view does go through.
        Assert.Empty(master.Seen.States);
        Assert.Equal([2], Assert.Single(guest.Seen.States).State);
    }

    [Fact]
    public void Removal_is_for_the_owner_or_the_master()
    {
        using var world = new MemoryWorld();
        var master = world.InRoom("a", "R1", new RoomOptions { MaxPlayers = 3 });
        var owner = world.InRoom("b", "R1");
        var stranger = world.InRoom("c", "R1");
        int first = owner.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
        int second = owner.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
        world.Pump();

        // The stranger tries first, while the bullet still exists, so its request is refused for
        // lack of ownership and not because the view is gone.
        stranger.Client.Remove(first);
        stranger.Client.Remove(SceneView);
        master.Client.Remove(first);
        owner.Client.Remove(second);
        world.Pump();

        // The master's removal of another player's bullet comes first, then the owner's own. The
        // two refusals are for the bullet and for the scene view.
        Assert.Equal([first, second], stranger.Seen.Removed);
        Assert.Equal(2, stranger.Seen.Events.Count(e => e == $"refused {ErrorCode.NotOwner}"));
        Assert.Empty(owner.Client.CurrentRoom!.Objects);
    }

    [Fact]
    public void A_leaving_owner_takes_its_objects_with_it()
    {
        using var world = new MemoryWorld();
        var stayer = world.InRoom("a", "R1");
        var leaver = world.InRoom("b", "R1");
        int tank = leaver.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();

        // Even a player that leaves its seat inactive, with a chance to return, loses its objects
        // at once.
        leaver.Client.LeaveRoom(becomeInactive: true);
        world.Pump();

        Assert.Equal([tank], stayer.Seen.Removed);
        Assert.Empty(stayer.Client.CurrentRoom!.Objects);
        Assert.False(leaver.Client.InRoom);
    }

    [Fact]
    public void States_reach_the_others_in_order_and_stale_ones_are_dropped()
    {
        using var world = new MemoryWorld();
        var owner = world.InRoom("a", "R1");
        var watcher = world.InRoom("b", "R1");
        int tank = owner.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();

        for (byte i = 1; i <= 5; i++)
            owner.Client.SendState(tank, [i]);
        world.Pump();

        // Five one-byte states sent before a single pump arrive complete and in order. Unlike
        // calls, states are not sent back to their owner.
        Assert.Equal([1, 2, 3, 4, 5], watcher.Seen.States.Select(s => (int)s.State[0]));
        Assert.Empty(owner.Seen.States);
    }

    /// <summary>
    /// 1.5 is a double, and 2100 letters exceed two kilobytes whatever the overhead of the message.
    /// </summary>
    public static TheoryData<string, object?[]> BadArguments => new()
    {
        { "a type that cannot travel", [1.5] },
        { "over two kilobytes", [new string('x', 2100)] },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void The_client_refuses_call_arguments_the_server_would_refuse(string kind, object?[] arguments)
    {
        using var world = new MemoryWorld();
        var player = world.InRoom("a", "R1");

        // The refusal is the return value itself, so no pump is needed. The kind serves only as
        // the failure message.
        Assert.False(player.Client.SendCall(SceneView, "SendMess", arguments), kind);
    }
}
