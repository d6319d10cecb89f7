/*
 * Runs the server in an in-memory world and bounds what one peer's requests can cost: bytes sent,
 * events relayed, objects and view ids kept, and room or player state changed. Raw peers send
 * hand-built messages that the game client would not send, while test players go through the real
 * client and record what they see. A request takes effect only when the world is pumped, and a raw
 * peer must then be polled before its messages and byte counts are read. Most tests therefore note
 * counts first, send a flood, end it with a sentinel request whose single answer shows the flood
 * was handled, then compare the counts.
 */
using System.Numerics;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>What one peer can make the server send, to itself and to others, and what it can make the server keep.</summary>
public sealed class ServerBudgetTests
{
    /// <summary>
    /// Calls on this view id are relayed in rooms where nothing has been spawned, so a sentinel
    /// call needs no setup beyond being in a room.
    /// </summary>
    private const int SceneView = 1;

    private static readonly byte[] JoinLobby = RawPeer.JoinLobby();
    /// <summary>
    /// Only the message type with no body, unlike the request from RawPeer.JoinLobby, so that
    /// repeats cost the sender as little as possible.
    /// </summary>
    private static readonly byte[] UnpaddedJoinLobby = RawPeer.Request(MessageType.JoinLobby);
    private static readonly byte[] LeaveLobby = RawPeer.Request(MessageType.LeaveLobby);

    /// <summary>Answered with one small refusal outside a room: a later message that shows the earlier ones were handled.</summary>
    private static readonly byte[] LeaveRoomSentinel = RawPeer.Request(MessageType.LeaveRoom, w => w.WriteBool(false));

    /// <summary>Relayed to every player of the room, the sender too.</summary>
    private static readonly byte[] CallSentinel = RawPeer.Request(MessageType.Call, w => w.WriteInt(SceneView).WriteString("Sentinel").WriteShort(0));

    /// <summary>
    /// Lists each given property for the lobby too, so a change to one of them is also a change to
    /// the room list.
    /// </summary>
    private static RoomOptions Listed(Dictionary<string, object?> properties) => new()
    {
        CustomRoomProperties = properties,
        CustomRoomPropertiesForLobby = [.. properties.Keys],
    };

    /// <summary>
    /// Says hello before the requests, then handles them all in one pump. The answers are already
    /// polled on return, so a caller can take its baseline from Messages and BytesReceived at once.
    /// </summary>
    private static RawPeer Raw(MemoryWorld world, params byte[][] requests)
    {
        var raw = new RawPeer(world.Network.CreateClientTransport());
        raw.Send(RawPeer.Hello());
        foreach (var request in requests)
            raw.Send(request);
        world.Pump();
        raw.Poll();
        return raw;
    }

    /// <summary>
    /// A null value asks for the key to be removed.
    /// </summary>
    private static byte[] SetRoomProperty(string key, object? value) =>
        RawPeer.Request(MessageType.SetRoomProperties, w => w.WriteProperties([KeyValuePair.Create(key, value)]));

    /// <summary>
    /// The test picks the view id here, whereas the client's own Spawn picks one and returns it.
    /// That lets a test repeat an id or use up a whole block.
    /// </summary>
    private static byte[] Spawn(int viewId) =>
        RawPeer.Request(MessageType.Spawn, w => w.WriteInt(viewId).WriteString("Bullet").WriteVector3(Vector3.Zero).WriteVector3(Vector3.Zero));

    /// <summary>
    /// The first byte of a message is its type. Statistics may arrive as time passes, whatever a
    /// peer asks, so they are left out when answers are matched to requests.
    /// </summary>
    private static bool IsStatistics(byte[] message) => (MessageType)message[0] is MessageType.AppStatistics or MessageType.LobbyStatistics;

    /// <summary>
    /// The repeats must not be answered with another room list, yet the peer stays connected, since
    /// asking again is not an offence.
    /// </summary>
    [Fact]
    public void Asking_to_join_the_lobby_again_and_again_gets_nothing()
    {
        using var world = new MemoryWorld();
        // Twenty rooms with 200 characters each make one full list larger than 4,000 bytes, so a
        // single repeated list would break the 200-byte bound checked at the end.
        for (int i = 0; i < 20; i++)
            world.InRoom($"host{i}", $"R{i}", Listed(new() { ["StatusRoom"] = new string('s', 200) }));
        var attacker = Raw(world, JoinLobby);
        int answered = attacker.Messages.Count;
        long firstAnswer = attacker.BytesReceived;

        // The measured attack: 1,152 requests in 5 seconds.
        for (int i = 0; i < 1152; i++)
        {
            attacker.Send(UnpaddedJoinLobby);
            // Pumps after each 96 requests: 12 batches, 400 ms apart, make 4.8 seconds and about
            // 240 requests a second. Handled in one poll, 1,152 requests would be more than a peer
            // may send in a burst by default.
            if (i % 96 == 95)
            {
                world.Time.Advance(TimeSpan.FromMilliseconds(400));
                world.Pump();
            }
        }
        attacker.Send(LeaveRoomSentinel);
        world.Pump();
        attacker.Poll();

        var after = attacker.Messages.Skip(answered).ToList();
        Assert.True(attacker.IsConnected);
        Assert.True(firstAnswer > 20 * 200, "the first request gets the whole room list");
        Assert.Equal([MessageType.Refused], after.Where(m => !IsStatistics(m)).Select(m => (MessageType)m[0]));
        // Statistics count here, so the whole flood costs the server at most 200 bytes, the
        // sentinel's refusal included.
        Assert.InRange(after.Sum(m => m.Length), 1, 200);
    }

    /// <summary>
    /// Each request must leave the state as it is from the second time it is sent. The room is
    /// created with k set to 1, while the player property p gets its value from the first send.
    /// </summary>
    public static TheoryData<string, byte[]> RequestsThatChangeNothing => new()
    {
        { "room property set to its value", SetRoomProperty("k", 1) },
        { "missing room property removed", SetRoomProperty("gone", null) },
        { "player property set to its value", RawPeer.Request(MessageType.SetPlayerProperties, w => w.WriteProperties([KeyValuePair.Create("p", (object?)1)])) },
        { "nick name set to itself", RawPeer.Request(MessageType.SetNickName, w => w.WriteString("raw")) },
        { "room flags set to what they are", RawPeer.Request(MessageType.SetRoomFlags, w => w.WriteByte(3).WriteBool(true).WriteBool(true)) },
        { "lobby left when not in it", LeaveLobby },
        { "scene view removed again", RawPeer.Request(MessageType.Remove, w => w.WriteInt(7)) },
    };

    [Theory]
    [MemberData(nameof(RequestsThatChangeNothing))]
    public void A_request_that_changes_nothing_is_answered_with_nothing_and_relayed_to_nobody(string kind, byte[] request)
    {
        using var world = new MemoryWorld();
        var attacker = Raw(world, RawPeer.JoinOrCreate("R1", new() { ["k"] = 1 }, listAll: true));
        var member = world.Connect("member");
        member.Client.JoinRoom("R1");
        var browser = world.InLobby("browser");
        attacker.Send(request); // the first one may change something
        world.Pump();
        attacker.Poll();
        int answered = attacker.Messages.Count;
        int memberEvents = member.Seen.Events.Count;
        int listed = browser.Seen.RoomList.Count;
        // Counts what the server sends to all peers together, so a message to the member or the
        // browser would show up as well as one to the sender.
        long sentBefore = world.Sent.BytesSent;

        for (int i = 0; i < 500; i++)
            attacker.Send(request);
        attacker.Send(CallSentinel);
        world.Pump();
        attacker.Poll();

        var after = attacker.Messages.Skip(answered).ToList();
        Assert.True(attacker.IsConnected, kind);
        Assert.Equal([MessageType.CallRelayed], after.Select(m => (MessageType)m[0]));
        // The sentinel call goes to the two players in the room, the sender and the member, and
        // makes up all the traffic. Nothing is left over for 500 requests or for the lobby
        // browser.
        Assert.Equal(2 * after[0].Length, world.Sent.BytesSent - sentBefore);
        Assert.Single(member.Seen.Calls);
        Assert.Equal(memberEvents, member.Seen.Events.Count);
        Assert.Equal(listed, browser.Seen.RoomList.Count);
    }

    public static TheoryData<string> BudgetAttacks => ["listed property changed for the lobby"];

    /// <summary>
    /// The cost of a request includes what others receive because of it. A small stream from one
    /// peer that fans out to twenty lobby members must end with that peer disconnected, not with
    /// the members cut off.
    /// </summary>
    [Theory]
    [MemberData(nameof(BudgetAttacks))]
    public void A_peer_that_makes_the_server_send_past_its_budget_is_disconnected_with_a_reason(string attack)
    {
        // A small budget makes the limit quick to reach: 32,768 bytes at once, then 8,192 a
        // second. The loop below does not advance the clock.
        var settings = new ServerSettings { OutBytesPerSecond = 8 * 1024, OutByteBurst = 32 * 1024 };
        using var world = new MemoryWorld(settings);
        for (int i = 0; i < 10; i++)
            world.InRoom($"host{i}", $"R{i}", Listed(new() { ["StatusRoom"] = new string('s', 1000) }));
        var members = Enumerable.Range(0, 20).Select(_ => Raw(world, JoinLobby)).ToList();
        var attacker = Raw(world, attack == "lobby joined and left" ? [] : [RawPeer.JoinOrCreate("X", new() { ["StatusRoom"] = "" }, listAll: true)]);
        // Takes in the lists sent so far, the attacking room's own entry among them, so that only
        // later traffic is charged against the bound.
        members.ForEach(m => m.Poll());
        long membersBefore = members.Sum(m => m.BytesReceived);

        for (int i = 0; i < 100 && attacker.IsConnected; i++)
        {
            if (attack == "lobby joined and left")
            {
                attacker.Send(JoinLobby);
                attacker.Send(LeaveLobby);
            }
            else
            {
                // The letter moves on with each round, so the value always differs from the last
                // one and the request never counts as changing nothing.
                attacker.Send(SetRoomProperty("StatusRoom", new string((char)('a' + i % 26), 1000)));
            }
            world.Pump();
            attacker.Poll();
        }
        members.ForEach(m => m.Poll());

        Assert.False(attacker.IsConnected, attack);
        Assert.Equal(DisconnectCause.Kicked, attacker.Disconnect!.Value.Cause);
        Assert.Contains("because of this peer's requests", attacker.Disconnect!.Value.Reason);
        // The burst, and what the last request overdrew before the next was refused.
        long caused = attacker.BytesReceived + members.Sum(m => m.BytesReceived) - membersBefore;
        // One change costs about 20 × 1,000 bytes for the members, so the second one already
        // passes the burst. The range allows two such rounds above it, 32,768 to 76,768 bytes.
        Assert.InRange(caused, settings.OutByteBurst, settings.OutByteBurst + 2 * 20 * 1100);
        Assert.All(members, m => Assert.True(m.IsConnected));
        // Ten hosts and twenty lobby members remain; the disconnected peer is no longer counted.
        Assert.Equal(30, world.Server.PlayersOnline);
    }

    /// <summary>
    /// Hands back a world the caller must dispose. The members are polled and the browser's list is
    /// cleared last, so what a test sees afterwards comes from its own changes.
    /// </summary>
    private static (MemoryWorld World, List<RawPeer> Members, TestPlayer Browser, TestPlayer Host) LobbyWatchingARoom()
    {
        // One poll takes every change at once, more than a peer may send in a burst by default.
        var world = new MemoryWorld(new ServerSettings { MessageBurst = 2000, LobbyByteBurst = 128 * 1024 });
        var members = Enumerable.Range(0, 20).Select(_ => Raw(world, JoinLobby)).ToList();
        var browser = world.InLobby("browser");
        var host = world.InRoom("host", "R1", Listed(new() { ["StatusRoom"] = "s0", ["Big"] = new string('b', 1500) }));
        members.ForEach(m => m.Poll());
        browser.Seen.RoomList.Clear();
        return (world, members, browser, host);
    }

    private static void SetStatus(TestPlayer host, int i) =>
        host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = $"s{i}" });

    /// <summary>
    /// All 951 changes wait for a single pump, so the server must merge them per room and send only
    /// the last value.
    /// </summary>
    [Fact]
    public void Changes_of_a_listed_property_in_one_poll_reach_each_lobby_member_as_one_update_of_what_changed()
    {
        var (world, members, browser, host) = LobbyWatchingARoom();
        using var _ = world;
        var before = members.Select(m => (m.Count(MessageType.RoomList), m.BytesReceived)).ToList();

        for (int i = 1; i <= 951; i++)
            SetStatus(host, i);
        world.Pump();
        members.ForEach(m => m.Poll());

        Assert.All(members.Zip(before), pair =>
        {
            var (member, (lists, bytes)) = pair;
            Assert.Equal(lists + 1, member.Count(MessageType.RoomList));
            // At most 64 bytes cannot hold the 1,500-character Big value, so the update must carry
            // only the status.
            Assert.InRange(member.BytesReceived - bytes, 1, 64);
        });
        var room = Assert.Single(browser.Seen.RoomList);
        Assert.Equal(("R1", 1, false), (room.Name, room.PlayerCount, room.RemovedFromList));
        // The browser still reports Big although the update did not carry it, so the client has to
        // merge a partial update into the entry it already holds.
        Assert.Equal(new Dictionary<string, object?> { ["StatusRoom"] = "s951", ["Big"] = new string('b', 1500) }, room.CustomProperties);
    }

    /// <summary>
    /// Past the budget, changes are merged rather than queued one by one: intermediate values may
    /// be lost, but the last value of each room must arrive.
    /// </summary>
    [Fact]
    public void Room_list_changes_past_the_lobby_budget_wait_and_merge_so_a_member_gets_at_most_the_budget_and_then_every_last_value()
    {
        var world = new MemoryWorld(new ServerSettings { LobbyBytesPerSecond = 2000, LobbyByteBurst = 2000 });
        using var _ = world;
        var browser = world.InLobby("browser");
        var hosts = Enumerable.Range(1, 20).Select(i => world.InRoom($"host{i}", $"R{i}", Listed(new() { ["StatusRoom"] = "s0" }))).ToList();
        // Gives the lobby budget time to refill and the entries of the twenty new rooms time to go
        // out before the measured member joins.
        world.Time.Advance(TimeSpan.FromSeconds(10));
        world.Pump();
        var member = Raw(world, JoinLobby);
        long before = member.BytesReceived;

        // Twenty rooms change a status of 200 bytes ten times a second for ten seconds: 40 KB a second offered.
        for (int step = 1; step <= 100; step++)
        {
            // Three digits and 197 letters make 200 bytes, and the step number makes each value
            // new. The last one starts with 100, which the final check looks for.
            foreach (var host in hosts)
                host.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StatusRoom"] = $"{step:D3}" + new string('s', 197) });
            world.Time.Advance(TimeSpan.FromMilliseconds(100));
            world.Pump();
            member.Poll();
        }
        long during = member.BytesReceived - before;
        // Three more seconds let the waiting changes drain. One update of all twenty rooms is
        // about 4,800 bytes, which takes 2.4 seconds at 2,000 bytes a second. The measured total
        // was taken before this, so it does not count.
        for (int settle = 0; settle < 30; settle++)
        {
            world.Time.Advance(TimeSpan.FromMilliseconds(100));
            world.Pump();
        }

        // The budget for ten seconds and its burst, give or take one update of every room.
        Assert.InRange(during, 2000, (2000 * 10) + 2000 + (20 * 240));
        var last = browser.Seen.RoomList.GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.Last());
        Assert.All(hosts, h => Assert.Equal("100" + new string('s', 197), last[h.Client.CurrentRoom!.Name].CustomProperties["StatusRoom"]));
    }

    /// <summary>
    /// Here each change gets its own pump, so nothing merges and the cost per update is what
    /// counts.
    /// </summary>
    [Fact]
    public void Changes_of_a_listed_property_across_polls_send_lobby_members_what_changed_and_keep_every_entry_whole()
    {
        var (world, members, browser, host) = LobbyWatchingARoom();
        using var _ = world;
        long before = members.Sum(m => m.BytesReceived);

        for (int i = 1; i <= 951; i++)
        {
            SetStatus(host, i);
            world.Pump();
        }
        members.ForEach(m => m.Poll());

        // Each update carries the changed status of a few bytes, never the unchanged 1,500-byte value.
        Assert.InRange(members.Sum(m => m.BytesReceived) - before, 20 * 951 * 20, 20 * 951 * 40);
        Assert.Equal(951, browser.Seen.RoomList.Count);
        Assert.All(browser.Seen.RoomList, r => Assert.Equal(new string('b', 1500), r.CustomProperties["Big"]));
        Assert.Equal("s951", browser.Seen.RoomList[^1].CustomProperties["StatusRoom"]);
    }

    /// <summary>
    /// The bound covers key names and values together. StatusRoom takes 10 bytes, so a value of the
    /// maximum less 10 just fits and one byte more is refused.
    /// </summary>
    public static TheoryData<string, int, bool> LobbyListings => new()
    {
        { "create", ProtocolLimits.MaxLobbyListingBytes - "StatusRoom".Length, true },
        { "create", ProtocolLimits.MaxLobbyListingBytes - "StatusRoom".Length + 1, false },
        { "set", ProtocolLimits.MaxLobbyListingBytes - "StatusRoom".Length, true },
        { "set", ProtocolLimits.MaxLobbyListingBytes - "StatusRoom".Length + 1, false },
    };

    [Theory]
    [MemberData(nameof(LobbyListings))]
    public void Lobby_listed_values_together_are_bounded_at_create_and_at_every_change(string operation, int valueBytes, bool accepted)
    {
        using var world = new MemoryWorld();
        var browser = world.InLobby("browser");
        string value = new('v', valueBytes);
        var host = Raw(world, RawPeer.JoinOrCreate("R1", new() { ["StatusRoom"] = operation == "create" ? value : "s" }, listAll: true));
        // Drops the entry from creating the room, so the count at the end shows only whether the
        // set reached the lobby.
        browser.Seen.RoomList.Clear();
        if (operation == "set")
            host.Send(SetRoomProperty("StatusRoom", value));
        host.Send(CallSentinel);
        world.Pump();
        host.Poll();

        Assert.True(host.IsConnected);
        // A refused set leaves the host in its room, so the sentinel call is still relayed. A
        // refused create leaves it outside any room, so the sentinel itself is refused.
        Assert.Equal(accepted || operation == "set" ? MessageType.CallRelayed : MessageType.Refused, (MessageType)host.Messages[^1][0]);
        if (operation == "create")
        {
            Assert.Equal(accepted ? 1 : 0, host.Count(MessageType.JoinedRoom));
            Assert.Equal(accepted ? 0 : 1, host.Count(MessageType.JoinFailed));
            Assert.Equal(accepted ? 1 : 0, world.Server.RoomCount);
        }
        else
        {
            Assert.Equal(accepted ? 1 : 0, host.Count(MessageType.RoomPropertiesChanged));
            Assert.Equal(accepted ? 0 : 1, host.Count(MessageType.Refused));
            Assert.Equal(accepted ? 1 : 0, browser.Seen.RoomList.Count);
        }
    }

    /// <summary>
    /// Spawns over the cap are refused one by one without disconnecting the sender, and they are
    /// neither relayed nor kept.
    /// </summary>
    [Fact]
    public void A_spawn_flood_is_capped_per_player_and_a_late_joiner_gets_only_the_objects_kept()
    {
        var settings = new ServerSettings();
        using var world = new MemoryWorld(settings);
        var attacker = Raw(world, RawPeer.JoinOrCreate("R1"));
        var member = world.Connect("member");
        member.Client.JoinRoom("R1");
        world.Pump();

        // Every id of the block handed with the join, far more than a player may keep.
        for (int i = 0; i < ProtocolLimits.ViewIdBlockSize; i++)
            attacker.Send(Spawn(ProtocolLimits.FirstPlayerViewId + i));
        attacker.Send(CallSentinel);
        world.Pump();
        attacker.Poll();
        var late = world.Connect("late");
        late.Client.JoinRoom("R1");
        world.Pump();

        Assert.True(attacker.IsConnected);
        Assert.Equal(settings.MaxObjectsPerPlayer, member.Seen.Spawned.Count);
        Assert.Single(member.Seen.Calls);
        Assert.Equal(ProtocolLimits.ViewIdBlockSize - settings.MaxObjectsPerPlayer, attacker.Count(MessageType.Refused));
        // The late joiner is given the same ids in the same order as the member who watched the
        // spawns happen.
        Assert.Equal(member.Seen.Spawned.Select(s => s.ViewId), late.Seen.Spawned.Select(s => s.ViewId));
        Assert.Equal(settings.MaxObjectsPerPlayer, late.Client.CurrentRoom!.Objects.Count);
    }

    /// <summary>
    /// With a cap of one object, the last spawn can only succeed if the removal freed the place.
    /// </summary>
    [Fact]
    public void A_removed_object_frees_its_place_but_its_view_id_is_never_spawned_again()
    {
        using var world = new MemoryWorld(new ServerSettings { MaxObjectsPerPlayer = 1 });
        var attacker = Raw(world, RawPeer.JoinOrCreate("R1"));
        var member = world.Connect("member");
        member.Client.JoinRoom("R1");
        world.Pump();
        int first = ProtocolLimits.FirstPlayerViewId;

        attacker.Send(Spawn(first));
        attacker.Send(RawPeer.Request(MessageType.Remove, w => w.WriteInt(first)));
        attacker.Send(Spawn(first));
        attacker.Send(Spawn(first + 1));
        attacker.Send(CallSentinel);
        world.Pump();
        attacker.Poll();

        // The ids tell the cases apart, not the number of refusals. If the first id could be
        // reused, it would take the only place and the second id would be refused instead, again
        // giving one refusal.
        Assert.Equal([first, first + 1], member.Seen.Spawned.Select(s => s.ViewId));
        Assert.Equal([first], member.Seen.Removed);
        Assert.Single(member.Seen.Calls);
        Assert.Equal(1, attacker.Count(MessageType.Refused));
    }

    /// <summary>
    /// Ids handed out but not yet spawned are capped, so repeated requests stop being granted once
    /// the bound is reached.
    /// </summary>
    [Fact]
    public void A_player_holds_at_most_the_bound_of_unused_view_ids()
    {
        var settings = new ServerSettings();
        using var world = new MemoryWorld(settings);
        var attacker = Raw(world, RawPeer.JoinOrCreate("R1"));
        var request = RawPeer.Request(MessageType.RequestViewIds);

        for (int i = 0; i < 100; i++)
            attacker.Send(request);
        attacker.Send(CallSentinel);
        world.Pump();
        attacker.Poll();
        // The 1 stands for the block that comes with joining, which is not sent as a ViewIdBlock
        // message.
        int granted = ProtocolLimits.ViewIdBlockSize * (1 + attacker.Count(MessageType.ViewIdBlock));
        // Used ids make room for more.
        for (int i = 0; i < ProtocolLimits.ViewIdBlockSize; i++)
            attacker.Send(Spawn(ProtocolLimits.FirstPlayerViewId + i));
        attacker.Send(request);
        attacker.Send(CallSentinel);
        world.Pump();
        attacker.Poll();

        Assert.Equal(settings.MaxUnusedViewIds, granted);
        // One block from the hundred requests and one more after a block's worth of spawns.
        Assert.Equal(2, attacker.Count(MessageType.ViewIdBlock));
        Assert.Equal(2, attacker.Count(MessageType.CallRelayed));
    }

    /// <summary>
    /// View ids are not reused, so 2,000 shells need new blocks along the way. The client must get
    /// them in time, and without asking for more than the server grants.
    /// </summary>
    [Fact]
    public void A_game_that_spawns_and_removes_its_shells_never_runs_out_of_view_ids()
    {
        using var world = new MemoryWorld();
        var a = world.InRoom("a", "R1");
        world.InRoom("b", "R1");

        for (int i = 0; i < 2000; i++)
        {
            int shell = a.Client.Spawn("Bullet", Vector3.Zero, Vector3.Zero);
            Assert.NotEqual(0, shell);
            // Spreads the spawns over 40 seconds of simulated time, and the pump is where new id
            // blocks can reach the client before the next spawn.
            world.Time.Advance(TimeSpan.FromMilliseconds(20));
            world.Pump();
            a.Client.Remove(shell);
        }

        Assert.DoesNotContain(a.Seen.Events, e => e.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Room_flags_from_a_player_who_is_not_the_master_are_refused_and_change_nothing()
    {
        using var world = new MemoryWorld();
        var master = world.InRoom("master", "R1", new RoomOptions { MaxPlayers = 3 });
        var other = world.InRoom("other", "R1");
        var browser = world.InLobby("browser");
        browser.Seen.RoomList.Clear();

        // Both flag changes are sent and refused separately, which gives the two NotOwner events
        // counted below. The call after them shows that both were handled.
        other.Client.CurrentRoom!.IsOpen = false;
        other.Client.CurrentRoom!.IsVisible = false;
        other.Client.SendCall(SceneView, "Sentinel");
        world.Pump();
        // The room has a third place, so this join would fail only if the room had been closed.
        var third = world.Connect("third");
        third.Client.JoinRoom("R1");
        world.Pump();

        Assert.Equal(2, other.Seen.Events.Count(e => e == $"refused {ErrorCode.NotOwner}"));
        Assert.Single(master.Seen.Calls);
        Assert.True(master.Client.CurrentRoom!.IsOpen);
        Assert.True(master.Client.CurrentRoom!.IsVisible);
        Assert.True(third.Client.InRoom);
        // The third player's join may update the room's entry, so entries are allowed here, but
        // none may take the room off the list.
        Assert.All(browser.Seen.RoomList, r => Assert.False(r.RemovedFromList));
    }

    /// <summary>
    /// Only listed properties are guarded: any player may still set an unlisted one. A guest cannot
    /// seat itself to get past the rule.
    /// </summary>
    [Fact]
    public void Lobby_listed_room_properties_change_only_from_the_master_or_a_player_it_seated()
    {
        using var world = new MemoryWorld();
        var master = world.InRoom("master", "R1", new RoomOptions
        {
            MaxPlayers = 3, CustomRoomProperties = new() { ["Status"] = "waiting" }, CustomRoomPropertiesForLobby = ["Status"],
        });
        var seated = world.InRoom("seated", "R1");
        var third = world.InRoom("third", "R1");
        var browser = world.InLobby("browser");

        third.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Status"] = "forged by a guest" });
        // Must be handled before the master's seating below, in the order sent; otherwise it would
        // be accepted and the single refusal expected for this player would be missing.
        seated.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Status"] = "forged before the seat" });
        third.Client.CurrentRoom!.SetSeatedPlayers(third.Actor);
        third.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Unlisted"] = 1 });
        master.Client.CurrentRoom!.SetSeatedPlayers(seated.Actor);
        world.Pump();
        seated.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Status"] = "ready" });
        third.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Status"] = "forged again" });
        world.Pump();

        // The third player is refused for its two Status changes and for trying to seat itself.
        // Its Unlisted change is accepted.
        Assert.Equal(3, third.Seen.Events.Count(e => e == $"refused {ErrorCode.NotOwner}"));
        Assert.Single(seated.Seen.Events, e => e == $"refused {ErrorCode.NotOwner}");
        Assert.Equal(("ready", 1), ((string?)master.Client.CurrentRoom!.CustomProperties["Status"], (int?)master.Client.CurrentRoom.CustomProperties["Unlisted"]));
        Assert.DoesNotContain(browser.Seen.RoomList, r => r.CustomProperties.GetValueOrDefault("Status") is string s && s.StartsWith("forged", StringComparison.Ordinal));
        Assert.Contains(browser.Seen.RoomList, r => r.CustomProperties.GetValueOrDefault("Status") as string == "ready");
    }

    /// <summary>
    /// The client turns the 65th key down itself and returns false, so the server's own check is
    /// reached with a raw peer, which skips the client.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_property_table_takes_64_keys_and_a_65th_is_refused_by_the_game_and_by_the_server(bool room)
    {
        var type = room ? MessageType.SetRoomProperties : MessageType.SetPlayerProperties;
        using var world = new MemoryWorld();
        var watcher = world.InRoom("watcher", "R1", new RoomOptions { MaxPlayers = 3 });
        var player = world.InRoom("player", "R1");
        var raw = new RawPeer(world.Network.CreateClientTransport());
        raw.Send(RawPeer.Hello(nick: "raw"));
        raw.Send(RawPeer.Request(MessageType.JoinRoom, w => w.WriteString("R1")));
        world.Pump();
        var full = Enumerable.Range(0, 64).ToDictionary(i => $"k{i}", i => (object?)i);
        // Picks the table under test and returns the client's own verdict on whether the change
        // was accepted.
        bool Set(Dictionary<string, object?> changes) =>
            room ? player.Client.CurrentRoom!.SetCustomProperties(changes) : player.Client.LocalPlayer.SetCustomProperties(changes);

        Assert.True(Set(full));
        world.Pump();
        Assert.False(Set(new() { ["k64"] = 64 }));
        // The room's table is shared and already filled by the other player, but each player has a
        // table of its own, so the raw peer must first fill its own to 64.
        if (!room)
            raw.Send(RawPeer.Request(type, w => w.WriteProperties([.. full])));
        raw.Send(RawPeer.Request(type, w => w.WriteProperties([new("k64", 64)])));
        world.Pump();
        raw.Poll();

        var seen = watcher.Client.CurrentRoom!;
        // Read through the watcher, so the check covers what other players were told. The raw
        // peer's nick name is what finds its table among the players.
        var table = room ? seen.CustomProperties : seen.Players.Single(p => p.NickName == "raw").CustomProperties;
        Assert.Equal(64, table.Count);
        Assert.DoesNotContain("k64", table.Keys);
        Assert.Contains(raw.Messages, m => m[0] == (byte)MessageType.Refused);
    }
}
