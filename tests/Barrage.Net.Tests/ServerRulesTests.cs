using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class ServerRulesTests
{
    private static byte[] Message(Action<PacketWriter> body)
    {
        var writer = new PacketWriter();
        body(writer);
        return writer.Span.ToArray();
    }

    private static PacketWriter Start(PacketWriter writer, MessageType type) => writer.Start(type);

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
        raw.Send(RawPeer.Hello());
        world.Pump();

        raw.Send(message);
        world.Pump();
        raw.Poll();
        a.Client.SendCall(1, "StillWorks");
        world.Pump();

        Assert.False(raw.IsConnected, kind);
        Assert.Equal(DisconnectCause.Kicked, raw.Disconnect!.Value.Cause);
        Assert.NotEmpty(raw.Disconnect!.Value.Reason);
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
        world.Pump();

        world.Time.Advance(TimeSpan.FromSeconds(11));
        world.Pump();
        raw.Poll();

        Assert.False(raw.IsConnected);
    }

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
    public void A_vanished_peer_leaves_its_room_its_objects_go_and_the_master_moves_on()
    {
        using var world = new MemoryWorld();
        var browser = world.InLobby("browser");
        var master = world.InRoom("a", "R1");
        var stayer = world.InRoom("b", "R1");
        int tank = master.Client.Spawn("Tank", default, default);
        world.Pump();
        browser.Seen.RoomList.Clear();

        ((Barrage.Net.Transport.InMemoryClientTransport)master.Transport!).Vanish();
        world.Pump();

        Assert.True(stayer.Seen.Saw("player left 1"));
        Assert.True(stayer.Seen.Saw("master is 2"));
        Assert.Equal([tank], stayer.Seen.Removed);
        Assert.Equal(1, browser.Seen.RoomList.Single().PlayerCount);
        Assert.Contains(world.Log, line => line.Contains("timed out"));
    }
}
