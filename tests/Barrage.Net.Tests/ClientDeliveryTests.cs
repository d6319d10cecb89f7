using System.Numerics;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

public sealed class ClientDeliveryTests
{
    /// <summary>Pauses delivery when the room is joined, as the game does while it loads the room scene.</summary>
    private sealed class PausingOnJoin(NetworkClient client) : INetworkCallbacks
    {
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
        Assert.True(late.Client.InRoom);
        Assert.Empty(late.Seen.Spawned);

        late.Client.DeliveryPaused = false;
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

        Assert.Equal(["left", "disconnected ServerClosed"], player.Seen.Events.TakeLast(2));
        Assert.Null(player.Client.CurrentRoom);
        Assert.Equal("maintenance", player.Seen.Disconnect!.Value.Message);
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

        bool started = client.Connect(new ConnectionSettings { Host = "no-such-host" });
        client.Service();

        Assert.False(started);
        Assert.Equal(DisconnectCause.ConnectFailed, seen.Disconnect!.Value.Cause);
        Assert.Contains("no-such-host", seen.Disconnect!.Value.Message);
        Assert.Equal(ClientState.Disconnected, client.State);
    }
}
