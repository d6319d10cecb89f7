/*
 * Checks what the game hears from NetworkClient when delivery is paused, targets change, the
 * server goes away or its input cannot be read. Apart from the test of an unusable address, each
 * test runs clients against a server in a MemoryWorld: an action or a raw server message comes
 * first, Pump carries it across and lets the clients react, and the events recorded in Seen are
 * then compared. The message helpers write raw bytes by hand, which allows input that breaks the
 * protocol.
 */
using System.Numerics;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

public sealed class ClientDeliveryTests
{
    /// <summary>Pauses delivery when the room is joined, as the game does while it loads the room scene.</summary>
    private sealed class PausingOnJoin(NetworkClient client) : INetworkCallbacks
    {
        /// <summary>
        /// The pause is set from inside the callback, so the Spawned message that follows the join
        /// is still undelivered when it takes effect.
        /// </summary>
        public void OnJoinedRoom() => client.DeliveryPaused = true;
    }

    [Fact]
    public void Paused_delivery_keeps_the_room_objects_for_the_scene_that_loads_next()
    {
        using var world = new MemoryWorld();
        var host = world.InRoom("a", "R1");
        host.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.Pump();
        var late = world.Connect("b");
        late.Client.AddCallbackTarget(new PausingOnJoin(late.Client));

        late.Client.JoinRoom("R1");
        world.Pump();
        // The join was completed before the pause. The tank the host spawned earlier is held back,
        // not dropped.
        Assert.True(late.Client.InRoom);
        Assert.Empty(late.Seen.Spawned);

        late.Client.DeliveryPaused = false;
        // Service alone hands over what was held; no further Pump is needed, because the message
        // has already reached the client.
        late.Client.Service();
        Assert.Single(late.Seen.Spawned);
    }

    [Fact]
    public void Every_registered_target_hears_each_notification_until_it_is_removed()
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");
        var second = new RecordingCallbacks();
        player.Client.AddCallbackTarget(second);

        player.Client.JoinLobby();
        world.Pump();
        player.Client.RemoveCallbackTarget(second);
        player.Client.LeaveLobby();
        player.Client.CreateRoom("R1");
        world.Pump();

        Assert.True(player.Seen.Saw("lobby") && second.Saw("lobby"));
        // The first target proves that the join was announced, so the silence of the second comes
        // from its removal.
        Assert.True(player.Seen.Saw("joined"));
        Assert.False(second.Saw("joined"));
    }

    [Fact]
    public void Losing_the_server_in_a_room_reports_the_left_room_then_the_disconnect()
    {
        using var world = new MemoryWorld();
        var player = world.InRoom("a", "R1");

        world.Network.Server.Disconnect(1, DisconnectCause.ServerClosed, "maintenance");
        world.Pump();

        // TakeLast skips the events of connecting and joining. The order matters: the game is told
        // of the lost room before the lost connection.
        Assert.Equal(["left", "disconnected ServerClosed"], player.Seen.Events.TakeLast(2));
        Assert.Null(player.Client.CurrentRoom);
        Assert.Equal("maintenance", player.Seen.Disconnect!.Value.Message);
        // Reconnect takes no settings, so the client must have kept those of the first connection
        // through the disconnect.
        Assert.True(player.Client.Reconnect());
        world.Pump();
        Assert.True(player.Client.IsConnectedAndReady);
    }

    /// <summary>A transport whose address cannot be resolved, as with a mistyped --server host name.</summary>
    private sealed class UnresolvableTransport : IClientTransport
    {
        public void Connect(string host, int port) => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound);
        public void Send(ReadOnlySpan<byte> message, Barrage.Net.Protocol.Delivery delivery) { }
        public void Poll(IClientTransportEvents events) { }
        public void Disconnect() { }
        public void Dispose() { }
    }

    [Fact]
    public void An_address_that_cannot_be_used_is_reported_as_a_failed_connection()
    {
        var client = new NetworkClient(_ => new UnresolvableTransport());
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);

        // The transport's exception must not escape from Connect. The caller gets false, and the
        // reason reaches the target as a ConnectFailed disconnect that names the host.
        bool started = client.Connect(new ConnectionSettings { Host = "no-such-host" });
        client.Service();

        Assert.False(started);
        Assert.Equal(DisconnectCause.ConnectFailed, seen.Disconnect!.Value.Cause);
        Assert.Contains("no-such-host", seen.Disconnect!.Value.Message);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    private static byte[] ServerMessage(MessageType type, Action<PacketWriter> body)
    {
        var writer = new PacketWriter().Start(type);
        body(writer);
        // ToArray copies the bytes, so the message does not depend on the writer's buffer
        // afterwards.
        return writer.Span.ToArray();
    }

    /// <summary>
    /// The players argument is how many RoomPlayer messages the client has to receive after this
    /// one before the join is complete. Zero is refused, as the table below shows.
    /// </summary>
    private static byte[] JoinedRoomOf(short players) => ServerMessage(MessageType.JoinedRoom, w => w.WriteString("R1").WriteByte(2)
        .WriteBool(true).WriteBool(true).WriteShort(0).WriteShort(0).WriteInt(2).WriteInt(1).WriteShort(players).WriteInt(1000).WriteInt(256));

    private static byte[] RoomPlayer(int actor) => ServerMessage(MessageType.RoomPlayer, w => w.WriteInt(actor).WriteString("p").WriteShort(0));

    /// <summary>
    /// Each row is a name and the messages to send in order. The truncated Spawned has two bytes
    /// where its first int needs four. The join cut short announces two players, sends one and then
    /// leaves the room. A Replayed message is an int followed by one whole message, so an empty,
    /// incomplete or nested Replayed body is refused.
    /// </summary>
    public static TheoryData<string, byte[][]> BadServerInput => new()
    {
        { "unknown type", [[250]] },
        { "truncated", [[(byte)MessageType.Spawned, 1, 0]] },
        { "trailing bytes", [ServerMessage(MessageType.LeftLobby, w => w.WriteInt(7))] },
        { "not a number", [ServerMessage(MessageType.Spawned, w => w.WriteInt(1000).WriteInt(1).WriteString("Tank").WriteFloat(float.NaN).WriteVector3(default).WriteVector3(default))] },
        { "a room player outside a join", [RoomPlayer(1)] },
        { "a join without players", [JoinedRoomOf(0)] },
        { "a join cut short", [JoinedRoomOf(2), RoomPlayer(1), ServerMessage(MessageType.LeftRoom, _ => { })] },
        { "a replayed message inside a replayed one", [ServerMessage(MessageType.Replayed, w => w.WriteInt(5).WriteRaw(
            ServerMessage(MessageType.Replayed, w2 => w2.WriteInt(5).WriteRaw(ServerMessage(MessageType.LeftLobby, _ => { })))))] },
        { "a replayed message cut short", [ServerMessage(MessageType.Replayed, w => w.WriteInt(5).WriteRaw([(byte)MessageType.Spawned, 1]))] },
        { "an empty replayed message", [ServerMessage(MessageType.Replayed, w => w.WriteInt(5))] },
    };

    [Theory]
    [MemberData(nameof(BadServerInput))]
    public void Bad_input_from_the_server_ends_the_connection_with_a_reason_and_never_throws_into_the_game(string kind, byte[][] messages)
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");

        foreach (var message in messages)
            world.Network.Server.Send(1, message, Delivery.ReliableOrdered);
        world.Pump();

        Assert.False(player.Client.IsConnected, kind);
        Assert.False(player.Client.InRoom);
        // The server only sent messages here, yet the cause is the same as when it closes the
        // connection; the text is what tells the two apart.
        Assert.Equal(DisconnectCause.ServerClosed, player.Seen.Disconnect!.Value.Cause);
        Assert.Contains("cannot read", player.Seen.Disconnect!.Value.Message);
    }

    [Fact]
    public void A_state_that_overtakes_the_players_of_a_join_is_dropped_and_the_join_completes()
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");
        var state = ServerMessage(MessageType.StateRelayed, w => w.WriteInt(1000).WriteUInt(1).WriteBytes([1, 2]));

        // The state comes once before the join and once between its two players. Unlike the
        // LeftRoom in the table above, it does not break the join when it arrives in that gap.
        foreach (var message in new[] { state, JoinedRoomOf(2), RoomPlayer(1), state, RoomPlayer(2) })
            world.Network.Server.Send(1, message, Delivery.ReliableOrdered);
        world.Pump();

        Assert.True(player.Client.InRoom);
        Assert.Equal(2, player.Client.CurrentRoom!.PlayerCount);
        // Neither copy is held back for delivery once the join is complete.
        Assert.Empty(player.Seen.States);
    }
}
