/*
 * Covers how players enter, fill and leave rooms, and what they are told when a request fails. The
 * tests send requests through TestPlayer clients, pump the in-memory world so that server and
 * clients exchange messages, and then read both the client's state and the events and failures its
 * recorder collected. InRoom brings a player into a named room, creating it if it is missing, so
 * the order of these calls decides the actor numbers and who is master.
 */
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class RoomMembershipTests
{
    [Fact]
    public void Players_are_numbered_in_join_order_and_numbers_are_never_reused()
    {
        using var world = new MemoryWorld();
        var first = world.InRoom("a", "R1", new RoomOptions { MaxPlayers = 4 });
        var second = world.InRoom("b", "R1");
        // Frees number 2 before the third player comes, so a server that filled gaps would hand it
        // out again.
        second.Client.LeaveRoom();
        world.Pump();
        var third = world.InRoom("c", "R1");

        Assert.Equal(1, first.Actor);
        Assert.Equal(3, third.Actor);
        // The remaining player's own list must show the gap too: 1 and 3, not 1 and 2.
        Assert.Equal([1, 3], first.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.True(first.Client.LocalPlayer.IsMasterClient);
        Assert.True(first.Seen.Saw("created"));
        Assert.False(third.Seen.Saw("created"));
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_remaining_number_becomes_master_and_everybody_is_told()
    {
        using var world = new MemoryWorld();
        var master = world.InRoom("a", "R1", new RoomOptions { MaxPlayers = 3 });
        var second = world.InRoom("b", "R1");
        var third = world.InRoom("c", "R1");

        master.Client.LeaveRoom();
        world.Pump();

        foreach (var stayer in new[] { second, third })
        {
            Assert.True(stayer.Seen.Saw("player left 1"));
            Assert.True(stayer.Seen.Saw("master is 2"));
            Assert.Equal(2, stayer.Client.CurrentRoom!.MasterClient!.ActorNumber);
        }
        Assert.True(second.Client.LocalPlayer.IsMasterClient);
        // The one who leaves falls back to the master connection, and must hear of leaving first
        // and of that connection second.
        Assert.Equal(["left", "master"], master.Seen.Events.TakeLast(2));
    }

    [Fact]
    public void Creating_a_room_with_a_taken_name_fails_with_a_code_and_message()
    {
        using var world = new MemoryWorld();
        world.InRoom("a", "R1");
        var late = world.Connect("b");

        late.Client.CreateRoom("R1", new RoomOptions());
        world.Pump();

        Assert.False(late.Client.InRoom);
        var (code, message) = Assert.Single(late.Seen.Failures);
        Assert.Equal(ErrorCode.RoomNameTaken, code);
        Assert.Contains("R1", message);
        // True means only that the client accepted the request and sent it on; nothing is pumped
        // here, so R2 is not yet confirmed. A client still stuck in the failed request would
        // return false.
        Assert.True(late.Client.CreateRoom("R2"), "after a failure the client can try again");
    }

    [Fact]
    public void Join_or_create_creates_a_missing_room_then_joins_the_existing_one()
    {
        using var world = new MemoryWorld();
        var creator = world.InRoom("a", "R7");
        // The same call as for the creator, but R7 exists now, so it joins and becomes number 2.
        var joiner = world.InRoom("b", "R7");

        Assert.True(creator.Client.LocalPlayer.IsMasterClient);
        Assert.Equal(2, joiner.Client.CurrentRoom!.PlayerCount);
        Assert.True(creator.Seen.Saw("entered 2"));
        // No options were given, so this is the default capacity. Other tests rely on it when two
        // players are enough to fill a room.
        Assert.Equal(2, creator.Client.CurrentRoom!.MaxPlayers);
    }

    [Theory]
    [InlineData("closed", ErrorCode.RoomClosed)]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("missing", ErrorCode.RoomNotFound)]
    public void A_join_is_refused_with_a_code(string situation, short expected)
    {
        using var world = new MemoryWorld();
        var owner = world.InRoom("a", "R1");
        // Each situation leaves one reason for the refusal: the closed room still has a free seat,
        // the full room is still open, and the missing name matches no room.
        if (situation == "closed")
            owner.Client.CurrentRoom!.IsOpen = false;
        if (situation == "full")
            world.InRoom("b", "R1");
        world.Pump();
        var late = world.Connect("late");

        late.Client.JoinRoom(situation == "missing" ? "R404" : "R1");
        world.Pump();

        Assert.False(late.Client.InRoom);
        Assert.Equal(expected, Assert.Single(late.Seen.Failures).Code);
        // A refused join must leave the connection as it was, ready for another request.
        Assert.Equal(ClientState.ConnectedToMaster, late.Client.State);
    }

    /// <summary>
    /// "Full" is a room of two with both seats taken. A join-or-create is a join, so it fails as one,
    /// here or on the server, and the lobby's retry of a failed create never answers a click on a room.
    /// </summary>
    public static TheoryData<string, string, byte, string> FailedRoomRequests => new()
    {
        { "create", "", 2, $"create failed {ErrorCode.InvalidArgument}" },
        { "create", "Full", 2, $"create failed {ErrorCode.RoomNameTaken}" },
        { "join", "", 2, $"join failed {ErrorCode.InvalidArgument}" },
        { "join", "Missing", 2, $"join failed {ErrorCode.RoomNotFound}" },
        { "join or create", "", 2, $"join failed {ErrorCode.InvalidArgument}" },
        { "join or create", "New", 1, $"join failed {ErrorCode.InvalidArgument}" },
        { "join or create", "Full", 2, $"join failed {ErrorCode.RoomFull}" },
        { "join or create past this client's checks", "New", 1, $"join failed {ErrorCode.InvalidArgument}" },
    };

    [Theory]
    [MemberData(nameof(FailedRoomRequests))]
    public void A_failed_room_request_is_reported_as_the_request_it_was(string request, string room, byte capacity, string reported)
    {
        using var world = new MemoryWorld();
        world.InRoom("a", "Full");
        world.InRoom("b", "Full");
        var player = world.Connect("c");
        var options = new RoomOptions { MaxPlayers = capacity };

        // The results are dropped on purpose: a request refused by the client's own checks and one
        // refused by the server must both end in the same kind of event, which is what the test
        // reads.
        _ = request switch
        {
            "create" => player.Client.CreateRoom(room, options),
            "join" => player.Client.JoinRoom(room),
            "join or create" => player.Client.JoinOrCreateRoom(room, options),
            _ => SendJoinOrCreate(player, room, capacity),
        };
        world.Pump();

        // Exactly one failure, so a request refused by the client is not reported a second time
        // after the pump.
        Assert.Single(player.Seen.Failures);
        Assert.Contains(reported, player.Seen.Events);
        Assert.Equal(ClientState.ConnectedToMaster, player.Client.State);
    }

    /// <summary>The request as the client would write it, sent without the client's own checks, so the server refuses it.</summary>
    private static bool SendJoinOrCreate(TestPlayer player, string room, byte capacity)
    {
        // The fields must be written in the order the server reads them: name, capacity, two
        // flags, properties, lobby keys. The last two are empty lists, which leaves the capacity
        // of 1 as the cause of the refusal.
        var request = new PacketWriter().Start(MessageType.JoinOrCreateRoom).WriteString(room)
            .WriteByte(capacity).WriteBool(true).WriteBool(true).WriteProperties([]).WriteStrings([]);
        // Goes straight to the transport, so the client has no request of its own to remember;
        // that the failure is a join has to come from the server's answer.
        player.Transport!.Send(request.Span, Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// One cause in each case: the first two have too few seats and no properties, the third has
    /// enough seats but too much to send.
    /// </summary>
    [Theory]
    [InlineData((byte)1, 0)]
    [InlineData((byte)0, 0)]
    [InlineData((byte)2, 3)]
    public void A_room_needs_space_for_two_players_and_first_properties_that_fit_one_request(byte capacity, int largeProperties)
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");
        // Three values of 4000 characters make 12000, over the 8 KiB one request may carry, though
        // each value alone is within its own limit. A count of 0 gives an empty table.
        var properties = Enumerable.Range(0, largeProperties).ToDictionary(i => $"k{i}", _ => (object?)new string('x', 4000));

        player.Client.CreateRoom("R1", new RoomOptions { MaxPlayers = capacity, CustomRoomProperties = properties });
        world.Pump();

        Assert.False(player.Client.InRoom);
        Assert.Equal(ErrorCode.InvalidArgument, Assert.Single(player.Seen.Failures).Code);
        Assert.True(player.Client.CreateRoom("R2"), "after a refusal the client can try again");
    }

    [Fact]
    public void Another_version_is_refused_with_a_message_the_game_can_show()
    {
        using var world = new MemoryWorld();
        var old = world.Connect("old", new ConnectionSettings { Version = "0" });

        Assert.False(old.Client.IsConnected);
        Assert.Equal(DisconnectCause.Refused, old.Seen.Disconnect!.Value.Cause);
        Assert.Contains("version", old.Seen.Disconnect!.Value.Message);
        // The refused client must not be counted as a player, not even after its connection was
        // opened.
        Assert.Equal(0, world.Server.PlayersOnline);
    }

    [Fact]
    public void Nick_names_and_properties_set_before_connecting_reach_the_room()
    {
        using var world = new MemoryWorld();
        var host = world.InRoom("host", "R1");
        var guest = world.Connect("guest");
        // Set while the guest is in no room, so nobody can hear the change itself; the host can
        // learn the value only from the guest's join.
        Assert.True(guest.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["OldFlag"] = 5 }));
        world.Pump();

        guest.Client.JoinRoom("R1");
        world.Pump();

        var seenByHost = host.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.Equal("guest", seenByHost.NickName);
        Assert.Equal(5, seenByHost.CustomProperties["OldFlag"]);
        Assert.Equal(5, guest.Client.LocalPlayer.CustomProperties["OldFlag"]);
    }

    [Fact]
    public void Connecting_again_while_connected_reports_the_master_connection_again()
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");

        Assert.True(player.Client.Connect(new ConnectionSettings()));
        world.Pump();

        // One event from the first connection and one from the repeated call, which starts no
        // second session but still answers the game.
        Assert.Equal(2, player.Seen.Events.Count(e => e == "master"));
    }

    [Fact]
    public void A_full_room_of_the_largest_properties_reaches_a_late_joiner_whole()
    {
        using var world = new MemoryWorld();
        const int capacity = 4;
        var largest = LargestPropertyTable();
        var (firstKey, firstValue) = largest.First();
        // The entries are all the same size, so the listing bound divided by one entry's size
        // gives how many whole entries the lobby can show. The division rounds down, which keeps
        // the total within the bound.
        int listed = ProtocolLimits.MaxLobbyListingBytes / (NetValues.SizeOf(firstKey) + NetValues.SizeOf(firstValue));
        var owner = world.Connect("owner");
        // The lobby keys are named at creation, before any of them has a value; the values follow
        // in batches below.
        owner.Client.CreateRoom("R1", new RoomOptions { MaxPlayers = capacity, CustomRoomPropertiesForLobby = [.. largest.Keys.Take(listed)] });
        world.Pump();
        SetInBatches(world, owner.Client.CurrentRoom!.SetCustomProperties, largest);
        SetInBatches(world, owner.Client.LocalPlayer.SetCustomProperties, largest);
        // Enters after the owner's tables are written and before the others join, so the joins
        // that follow update the room's listing in front of it.
        var lobby = world.InLobby("browser");
        TestPlayer last = owner;
        // Starts at 1 because the owner already holds a seat. Each joiner carries a full table of
        // its own, so the last one must receive the room's table and those of all four players.
        for (int i = 1; i < capacity; i++)
        {
            // Fills the nickname to its limit with three-byte characters; the single digit at the
            // end keeps the names apart.
            last = world.Connect(new string('\u20ac', ProtocolLimits.MaxNickNameLength - 1) + i);
            SetInBatches(world, last.Client.LocalPlayer.SetCustomProperties, largest);
            last.Client.JoinRoom("R1");
            world.Pump();
        }

        Assert.True(last.Client.InRoom);
        var room = last.Client.CurrentRoom!;
        Assert.Equal(capacity, room.PlayerCount);
        Assert.Equal(largest, room.CustomProperties);
        Assert.All(room.Players, p => Assert.Equal(largest, p.CustomProperties));
        // The owner learned the names one join at a time and the last joiner got them at once, yet
        // both must hold the same names in the same order.
        Assert.Equal(room.Players.Select(p => p.NickName), owner.Client.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.Equal(listed, lobby.Seen.RoomList.Last().CustomProperties.Count);
    }

    /// <summary>64 keys of 64 three-byte characters with values that fill the table's 16 KiB: the most bytes a table encodes to.</summary>
    private static Dictionary<string, object?> LargestPropertyTable()
    {
        // Space for one property, less one unit for each key character, shared out at three bytes
        // a character: 16384 / 64 is 256, less 64 is 192, which gives 64 characters.
        int valueChars = (ProtocolLimits.MaxPropertyTableBytes / ProtocolLimits.MaxPropertiesPerTable - ProtocolLimits.MaxKeyLength) / 3;
        // The two-digit prefix keeps the 64 keys distinct and equally long, and takes the place of
        // two of the wide characters.
        return Enumerable.Range(0, ProtocolLimits.MaxPropertiesPerTable).ToDictionary(
            i => $"{i:D2}" + new string('\u20ac', ProtocolLimits.MaxKeyLength - 2),
            i => (object?)new string('\u20ac', valueChars));
    }

    /// <summary>One request carries at most 8 KiB, so a full table is written a quarter at a time.</summary>
    private static void SetInBatches(MemoryWorld world, Func<IReadOnlyDictionary<string, object?>, bool> set, Dictionary<string, object?> table)
    {
        // For 64 properties a batch is 16. A key takes 188 bytes and a value 192, so a batch is
        // about 6 KB and fits, where half the table would not. The table needs at least four
        // entries, because Chunk rejects a size of zero.
        foreach (var batch in table.Chunk(table.Count / 4))
        {
            Assert.True(set(batch.ToDictionary()));
            // Pumped after each batch, so the server has applied it before the next one is checked
            // and sent.
            world.Pump();
        }
    }
}
