/*
 * Runs a whole server in memory and checks what it does with peers that break its rules:
 * malformed, truncated or early messages, silence, flooding, a vanished connection and a fault
 * inside the server itself. Most tests pair a raw peer, which can send arbitrary bytes, with
 * well-behaved players whose room must go on working. Nothing moves by itself: sent messages are
 * handled when the world is pumped, time passes when the manual clock is advanced, and a raw peer
 * learns of its disconnect when it is polled.
 */
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

public sealed class ServerRulesTests
{
    /// <summary>
    /// Builds a message with a writer of its own and copies the bytes out, so a row keeps its data
    /// after the writer is gone.
    /// </summary>
    private static byte[] Message(Action<PacketWriter> body)
    {
        var writer = new PacketWriter();
        body(writer);
        return writer.Span.ToArray();
    }

    private static PacketWriter Start(PacketWriter writer, MessageType type) => writer.Start(type);

    /// <summary>
    /// Limits are overstepped narrowly where that is easy: 33 characters against 32, 65 against 64,
    /// 4097 against 4096. The truncated row announces a string of 10 bytes and sends none. In the
    /// UTF-8 row the length of 2 is right, but 0xC3 opens a two-byte character and 0x28 can't
    /// continue one. The last row is a valid hello, bad only because its sender has already said
    /// one.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "empty", [] },
        { "unknown type", [250] },
        { "truncated", Message(w => Start(w, MessageType.JoinRoom).WriteShort(10)) },
        { "trailing bytes", Message(w => Start(w, MessageType.JoinLobby).WriteInt(1)) },
        { "room name over 32", Message(w => Start(w, MessageType.JoinRoom).WriteString(new string('r', 33))) },
        { "nick name over 64", Message(w => Start(w, MessageType.SetNickName).WriteString(new string('n', 65))) },
        { "property over 4 KiB", Message(w => Start(w, MessageType.SetPlayerProperties).WriteShort(1).WriteString("k").WriteValue(new string('v', 4097))) },
        { "vector property", Message(w => Start(w, MessageType.SetPlayerProperties).WriteShort(1).WriteString("k").WriteValue(System.Numerics.Vector3.One)) },
        { "arguments over 2 KiB", Message(w => Start(w, MessageType.Call).WriteInt(1).WriteString("m").WriteShort(1).WriteValue(new string('a', 2100))) },
        { "message over 8 KiB", Message(w => Start(w, MessageType.JoinLobby).WriteRaw(new byte[9000])) },
        { "not a number", Message(w => Start(w, MessageType.Spawn).WriteInt(1000).WriteString("T").WriteFloat(float.NaN).WriteFloat(0).WriteFloat(0).WriteVector3(default)) },
        { "bad utf-8", Message(w => Start(w, MessageType.SetNickName).WriteShort(2).WriteByte(0xC3).WriteByte(0x28)) },
        { "second hello", RawPeer.Hello() },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_disconnects_its_sender_with_a_reason_and_nobody_else(string kind, byte[] message)
    {
        using var world = new MemoryWorld();
        var a = world.InRoom("a", "R1");
        var b = world.InRoom("b", "R1");
        var raw = new RawPeer(world.Network.CreateClientTransport());
        // The hello is handled in a pump of its own, so the bad message comes from an introduced
        // peer and can't be refused merely for coming first.
        raw.Send(RawPeer.Hello());
        world.Pump();

        raw.Send(message);
        world.Pump();
        raw.Poll();
        // A call sent after the kick and seen by b shows that the room and its players outlived
        // the bad message.
        a.Client.SendCall(1, "StillWorks");
        world.Pump();

        Assert.False(raw.IsConnected, kind);
        Assert.Equal(DisconnectCause.Kicked, raw.Disconnect!.Value.Cause);
        Assert.NotEmpty(raw.Disconnect!.Value.Reason);
        Assert.Single(b.Seen.Calls);
        Assert.Equal(2, world.Server.PlayersOnline);
        // Zero faults means the message was refused by a rule and did not surface as an unexpected
        // exception, which would also cost the sender its connection.
        Assert.Equal(0, world.Server.InternalFaults);
    }

    /// <summary>One well-formed message of every kind a client sends, each field type among them.</summary>
    public static TheoryData<string, byte[]> EveryClientMessage => new()
    {
        { "hello", Message(w => Start(w, MessageType.Hello).WriteString(NetworkDefaults.AppId).WriteString(NetworkDefaults.Version)
            .WriteString("Đức").WriteProperties([new("OldFlag", 3), new("Name", "x")])) },
        { "nick name", Message(w => Start(w, MessageType.SetNickName).WriteString("炮手")) },
        { "join lobby", Message(w => Start(w, MessageType.JoinLobby)) },
        { "leave lobby", Message(w => Start(w, MessageType.LeaveLobby)) },
        { "create room", Message(w => Start(w, MessageType.CreateRoom).WriteString("T1").WriteByte(2).WriteBool(true).WriteBool(true)
            .WriteProperties([new("StatusRoom", "{}")]).WriteStrings(["StatusRoom"])) },
        { "join room", Message(w => Start(w, MessageType.JoinRoom).WriteString("R1")) },
        { "join or create room", Message(w => Start(w, MessageType.JoinOrCreateRoom).WriteString("T2").WriteByte(2).WriteBool(true).WriteBool(false)
            .WriteProperties([]).WriteStrings([])) },
        { "leave room", Message(w => Start(w, MessageType.LeaveRoom).WriteBool(false)) },
        { "room properties", Message(w => Start(w, MessageType.SetRoomProperties)
            .WriteProperties([new("i", 1), new("f", 1.5f), new("b", true), new("s", "x"), new("n", null)])) },
        { "room flags", Message(w => Start(w, MessageType.SetRoomFlags).WriteByte(3).WriteBool(true).WriteBool(true)) },
        { "player properties", Message(w => Start(w, MessageType.SetPlayerProperties).WriteProperties([new("OldFlag", 2)])) },
        { "spawn", Message(w => Start(w, MessageType.Spawn).WriteInt(1000).WriteString("Tank")
            .WriteVector3(System.Numerics.Vector3.One).WriteVector3(System.Numerics.Vector3.UnitY)) },
        { "remove", Message(w => Start(w, MessageType.Remove).WriteInt(1000)) },
        { "call", Message(w => Start(w, MessageType.Call).WriteInt(1).WriteString("SendMess").WriteShort(4)
            .WriteValue("hi").WriteValue(System.Numerics.Vector3.One).WriteValue(2).WriteValue(null)) },
        { "state", Message(w => Start(w, MessageType.State).WriteInt(1000).WriteUInt(7).WriteBytes([1, 2, 3])) },
        { "view ids", Message(w => Start(w, MessageType.RequestViewIds)) },
    };

    [Theory]
    [MemberData(nameof(EveryClientMessage))]
    public void Every_truncated_copy_of_a_message_is_refused_cleanly_and_the_whole_one_is_read(string kind, byte[] message)
    {
        using var world = new MemoryWorld();
        world.InRoom("a", "R1");
        // A truncated hello has to be the peer's first message, since a second hello is refused
        // whatever its length; other kinds need a complete hello before them.
        bool isHello = message[0] == (byte)MessageType.Hello;
        var peers = new List<RawPeer>();
        // The bound is inclusive, so the last peer sends the whole message. A message of 5 bytes
        // makes 6 peers: lengths 0 to 4 must be dropped, 5 in all, and length 5 must stay
        // connected.
        for (int length = 0; length <= message.Length; length++)
        {
            var peer = new RawPeer(world.Network.CreateClientTransport());
            if (!isHello)
                peer.Send(RawPeer.Hello());
            peer.Send(message.AsSpan(0, length));
            peers.Add(peer);
        }
        world.Pump();
        peers.ForEach(p => p.Poll());

        // These peers have only said hello and are in no room, so the test asks just that the
        // complete message doesn't cost them the connection, not that it has an effect.
        Assert.True(peers[^1].IsConnected, $"the whole {kind} message is well-formed");
        Assert.All(peers[..^1], p => Assert.Equal(DisconnectCause.Kicked, p.Disconnect?.Cause));
        Assert.Equal(message.Length, world.Server.PeersDropped);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    /// <summary>A server transport that fails whenever the server sends one kind of message.</summary>
    private sealed class FailingTransport(IServerTransport inner, MessageType failOn) : IServerTransport
    {
        public void Poll(IServerTransportEvents events) => inner.Poll(events);

        /// <summary>
        /// The first byte of a message is its type, so this throws in the middle of the server's
        /// own handling, at the moment it sends the chosen kind.
        /// </summary>
        public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (message[0] == (byte)failOn)
                throw new InvalidOperationException("The transport failed.");
            inner.Send(peerId, message, delivery);
        }

        public void Disconnect(int peerId, DisconnectCause cause, string reason) => inner.Disconnect(peerId, cause, reason);

        public void Flush() => inner.Flush();

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void An_internal_fault_is_counted_and_logged_with_its_stack_and_costs_only_its_sender_the_connection()
    {
        // The raw peer is the one that asks for the lobby, so the failing JoinedLobby answer is
        // met while its message is handled; a and b go straight to a room.
        using var world = new MemoryWorld(transport: inner => new FailingTransport(inner, MessageType.JoinedLobby));
        var a = world.InRoom("a", "R1");
        var b = world.InRoom("b", "R1");
        var raw = new RawPeer(world.Network.CreateClientTransport());
        raw.Send(RawPeer.Hello());

        raw.Send(Message(w => Start(w, MessageType.JoinLobby)));
        world.Pump();
        raw.Poll();
        a.Client.SendCall(1, "StillWorks");
        world.Pump();

        Assert.Equal(1, world.Server.InternalFaults);
        Assert.Equal(DisconnectCause.Kicked, raw.Disconnect!.Value.Cause);
        // The verbatim string looks for a backslash and an n, not a line break: the stack trace is
        // escaped to stay on one log line. It also names the method that failed, so renaming or
        // moving JoinLobby breaks this check.
        Assert.Contains(world.Log, line => line.StartsWith("internal fault") && line.Contains("InvalidOperationException")
            && line.Contains(@"\n   at Barrage.Net.Server.RoomMembership.JoinLobby"));
        Assert.Single(b.Seen.Calls);
        Assert.Equal(2, world.Server.PlayersOnline);
    }

    [Fact]
    public void The_first_message_must_introduce_the_client()
    {
        using var world = new MemoryWorld();
        var raw = new RawPeer(world.Network.CreateClientTransport());

        raw.Send(Message(w => Start(w, MessageType.JoinLobby)));
        world.Pump();
        raw.Poll();

        Assert.False(raw.IsConnected);
    }

    [Fact]
    public void A_peer_that_never_introduces_itself_is_dropped()
    {
        using var world = new MemoryWorld();
        var raw = new RawPeer(world.Network.CreateClientTransport());
        // The server has to notice the connection before the clock moves, or the 11 seconds would
        // not count as time the peer spent silent.
        world.Pump();

        world.Time.Advance(TimeSpan.FromSeconds(11));
        world.Pump();
        raw.Poll();

        Assert.False(raw.IsConnected);
    }

    /// <summary>
    /// Each row trips one limit and not the other, which the reason proves. At 20 ticks a second,
    /// 50 calls a tick make 1000 small messages a second, while 5 calls of 2000 characters make
    /// only 100 messages but about 200,000 bytes. The 2000 characters stay below the 2 KiB allowed
    /// for arguments, so no single call is refused for its size. The honest game sends 3 messages a
    /// tick, 60 a second.
    /// </summary>
    [Theory]
    [InlineData(50, 1, "Too many messages")]
    [InlineData(5, 2000, "Too much data")]
    public void A_flooding_peer_is_dropped_while_a_game_streaming_at_twenty_a_second_is_not(int callsPerTick, int argumentChars, string reason)
    {
        string argument = new('x', argumentChars);
        using var world = new MemoryWorld();
        var honest = world.InRoom("honest", "R1");
        var flooder = world.InRoom("flooder", "R1");
        int honestTank = honest.Client.Spawn("Tank", default, default);
        int shell = honest.Client.Spawn("Bullet", default, default);

        for (int tick = 0; tick < 200; tick++)
        {
            // Ten seconds of a tank and a shell streaming 20 states a second and a call every tick.
            honest.Client.SendState(honestTank, [1]);
            honest.Client.SendState(shell, [1]);
            honest.Client.SendCall(honestTank, "PunAddBullet", System.Numerics.Vector3.UnitX);
            for (int i = 0; i < callsPerTick; i++)
                flooder.Client.SendCall(1, "Spam", argument);
            world.Time.Advance(TimeSpan.FromMilliseconds(50));
            world.Pump();
        }

        Assert.True(honest.Client.InRoom);
        Assert.Equal(DisconnectCause.Kicked, flooder.Seen.Disconnect!.Value.Cause);
        Assert.Contains(reason, flooder.Seen.Disconnect!.Value.Message);
    }

    [Fact]
    public void A_vanished_peer_keeps_its_seat_for_the_grace_period_then_leaves_its_room_its_objects_go_and_the_master_moves_on()
    {
        using var world = new MemoryWorld();
        var browser = world.InLobby("browser");
        var master = world.InRoom("a", "R1");
        var stayer = world.InRoom("b", "R1");
        int tank = master.Client.Spawn("Tank", default, default);
        world.Pump();
        // Cleared so that what the browser sees later can only come from the peer's disappearance.
        browser.Seen.RoomList.Clear();

        ((Barrage.Net.Transport.InMemoryClientTransport)master.Transport!).Vanish();
        world.Pump();
        Assert.True(stayer.Seen.Saw("player 1 inactive"));
        // Exact equality holds because the manual clock has not moved since the peer vanished.
        Assert.Equal(TimeSpan.FromSeconds(30), stayer.Client.CurrentRoom!.GetPlayer(1)!.TimeLeftToComeBack);
        // Stops just short of the 30 seconds; the further 0.1 below lands exactly on them, so the
        // seat must be given up at the limit and not only after it.
        world.Time.Advance(TimeSpan.FromSeconds(29.9));
        world.Pump();
        Assert.False(stayer.Seen.Saw("player left 1"));
        Assert.Empty(stayer.Seen.Removed);
        // The inactive player still counts as seated, so the lobby hears of no change until the
        // room drops from 2 players to 1.
        Assert.Empty(browser.Seen.RoomList);

        world.Time.Advance(TimeSpan.FromSeconds(0.1));
        world.Pump();

        Assert.True(stayer.Seen.Saw("player left 1"));
        Assert.True(stayer.Seen.Saw("master is 2"));
        Assert.Equal([tank], stayer.Seen.Removed);
        Assert.Equal(1, browser.Seen.RoomList.Single().PlayerCount);
        Assert.Contains(world.Log, line => line.Contains("timed out"));
    }
}
