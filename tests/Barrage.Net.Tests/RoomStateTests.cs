/*
 * Checks how custom properties of rooms and players are changed, spread and bounded. A change is
 * first checked by the client, which answers false and sends nothing if it cannot go out;
 * otherwise it travels to the server, which checks it against its own table and relays it to the
 * players. The tests therefore look at three places: the returned flag, the tables after a pump,
 * and the recorded events. Sizes are chosen around the limits of one value, one request and one
 * whole table.
 */
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class RoomStateTests
{
    [Fact]
    public void A_room_property_change_reaches_every_player_and_the_writer_sees_it_only_when_it_comes_back()
    {
        using var world = new MemoryWorld();
        var writer = world.InRoom("a", "R1");
        var other = world.InRoom("b", "R1");

        writer.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = "Ready" });
        // Checked before the pump: the writer's own table must not run ahead of the server, or two
        // writers could end up with different tables.
        Assert.False(writer.Client.CurrentRoom.CustomProperties.ContainsKey("StatusRoom"));
        world.Pump();

        foreach (var player in new[] { writer, other })
        {
            Assert.True(player.Seen.Saw("room props StatusRoom=Ready"));
            Assert.Equal("Ready", player.Client.CurrentRoom!.CustomProperties["StatusRoom"]);
        }
    }

    [Fact]
    public void A_player_property_change_reaches_everybody_with_the_writer_named()
    {
        using var world = new MemoryWorld();
        var writer = world.InRoom("a", "R1");
        var other = world.InRoom("b", "R1");

        other.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["OldFlag"] = 3, ["Ready"] = true });
        world.Pump();

        Assert.True(writer.Seen.Saw("player 2 props OldFlag=3,Ready=True"));
        Assert.True(other.Seen.Saw("player 2 props OldFlag=3,Ready=True"));
        Assert.Equal(3, writer.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["OldFlag"]);
        // The writer is the master here, and still cannot change another player's properties
        // through its copy of that player.
        Assert.False(writer.Client.CurrentRoom.GetPlayer(2)!.SetCustomProperties(new Dictionary<string, object?> { ["OldFlag"] = 9 }));
    }

    /// <summary>
    /// One wrong type, one number that is a double and not a float, and one string a single
    /// character over the limit.
    /// </summary>
    public static TheoryData<string, object?> RefusedValues => new()
    {
        { "vector", System.Numerics.Vector3.One },
        { "double", 1.5 },
        { "too long", new string('x', 4097) },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void Property_values_are_int_float_bool_or_string_within_four_kilobytes(string kind, object? value)
    {
        using var world = new MemoryWorld();
        var player = world.InRoom("a", "R1");

        bool sent = player.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["k"] = value });

        Assert.False(sent, kind);
        // Exactly 4096 characters is still accepted, which pins the limit between this and the
        // refused 4097. It also shows that a refusal does not block the next change.
        Assert.True(player.Client.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["k"] = new string('x', 4096) }));
    }

    [Fact]
    public void A_null_value_removes_a_property()
    {
        using var world = new MemoryWorld();
        var player = world.InRoom("a", "R1", new RoomOptions { CustomRoomProperties = new() { ["k"] = 1 } });

        player.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["k"] = null });
        world.Pump();

        // The key itself must be gone; a key left behind with a null value would fail here.
        Assert.Empty(player.Client.CurrentRoom.CustomProperties);
    }

    /// <summary>
    /// Two writers who each see room for their change: the server applies the first, refuses the
    /// second whole, and a late joiner gets the table with the removal and without the refused change.
    /// </summary>
    [Fact]
    public void A_change_that_would_pass_the_table_bound_on_the_server_is_refused_whole()
    {
        using var world = new MemoryWorld();
        var first = world.InRoom("a", "R1", new RoomOptions { MaxPlayers = 3, CustomRoomProperties = new() { ["gone"] = 1 } });
        var second = world.InRoom("b", "R1");
        var large = (object?)new string('x', 4000);
        // After this both clients and the server hold 8000 characters in a0 and a1, and the key
        // "gone" is removed.
        first.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["a0"] = large, ["a1"] = large, ["gone"] = null });
        world.Pump();

        // No pump between the two writes, so each is checked against the same 8000. The first
        // makes 12000 and the second 16000, both under 16 KiB in the writer's view. On the server
        // the second comes on top of the first and would make 20000.
        Assert.True(first.Client.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["a2"] = large }));
        Assert.True(second.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["b0"] = large, ["b1"] = large }));
        world.Pump();
        var late = world.InRoom("c", "R1");

        Assert.True(second.Seen.Saw($"refused {ErrorCode.InvalidArgument}"));
        Assert.DoesNotContain(first.Seen.Events, e => e.StartsWith("refused", StringComparison.Ordinal));
        // Neither b0 nor b1 may appear: b0 alone would have made 16000 and fitted, so its absence
        // shows that the change was refused as a unit.
        Assert.Equal(["a0", "a1", "a2"], late.Client.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.Equal(first.Client.CurrentRoom.CustomProperties, late.Client.CurrentRoom.CustomProperties);
    }

    [Theory]
    [InlineData("room")]
    [InlineData("player")]
    public void A_change_set_within_the_table_bound_but_over_one_message_is_refused_here_and_keeps_the_connection(string table)
    {
        using var world = new MemoryWorld();
        var player = world.InRoom("a", "R1");
        // 12000 characters fit a table of 16 KiB but not a request of 8 KiB.
        var changes = Enumerable.Range(0, 3).ToDictionary(i => $"k{i}", _ => (object?)new string('x', 4000));
        // Both tables offer a method of the same shape, so one test body serves the room's and the
        // player's.
        Func<IReadOnlyDictionary<string, object?>, bool> set = table == "room"
            ? player.Client.CurrentRoom!.SetCustomProperties
            : player.Client.LocalPlayer.SetCustomProperties;

        bool sent = set(changes);
        world.Pump();

        Assert.False(sent);
        Assert.True(player.Client.InRoom);
        // The first two values come to 8000 characters, just under the 8192 bytes of one request.
        Assert.True(set(changes.Take(2).ToDictionary()), "the same values in two requests fit");
    }

    [Fact]
    public void Player_properties_kept_before_connecting_that_cannot_be_presented_end_the_connection_with_a_reason()
    {
        using var world = new MemoryWorld();
        // Built by hand, because the properties must be in place before Connect is called.
        var client = new NetworkClient(_ => world.Network.CreateClientTransport());
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        // Accepted, since without a connection there is no request to measure and the table's own
        // bound holds. The size matters only when the client presents itself to the server.
        Assert.True(client.LocalPlayer.SetCustomProperties(Enumerable.Range(0, 3).ToDictionary(i => $"k{i}", _ => (object?)new string('x', 4000))));

        client.Connect(new ConnectionSettings());
        // The world was never given this client, so server and client are run by hand, in turn,
        // for enough rounds to connect and fail.
        for (int i = 0; i < 3; i++)
        {
            world.Server.Poll();
            client.Service();
        }

        Assert.False(client.IsConnected);
        Assert.Equal(DisconnectCause.Refused, seen.Disconnect!.Value.Cause);
        Assert.Contains("too large", seen.Disconnect!.Value.Message);
    }
}
