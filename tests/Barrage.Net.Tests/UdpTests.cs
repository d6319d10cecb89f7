/*
 * Runs the room server and game clients against each other over real UDP on the loopback address,
 * checking calls, shard handovers, timeouts, refusals and oversized messages. Most tests build a
 * UdpWorld, act, pump until an expected event has been seen and then assert; server and games are
 * polled only while the test pumps. Two tests put a bare LiteNetLib end on one side, to send what
 * the normal code would not. The rule for handing shards on is checked as a plain calculation,
 * without a network.
 */
using System.Net;
using System.Numerics;
using Barrage.Net.Client;
using Barrage.Net.Hosting;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

public sealed class UdpTests
{
    [Fact]
    public void Two_games_meet_in_a_room_call_stream_and_leave()
    {
        using var world = new UdpWorld();
        var red = world.InRoom("red", "R12345");
        var black = world.InRoom("black", "R12345");
        int tank = red.Client.Spawn("Tank", new Vector3(-50, 10, 0), Vector3.Zero);
        world.PumpUntil(() => black.Seen.Spawned.Count == 1);

        red.Client.SendCall(tank, "PunAddBullet", new Vector3(0, 1, 0));
        black.Client.SendCall(1, "PunStartGame");
        red.Client.SendState(tank, [1, 2, 3]);
        // Each game also records its own call, so both lists reach two and their order can be
        // compared below. Only black is expected to get red's state. The wait comes before black
        // leaves, so nothing is still under way to it by then.
        world.PumpUntil(() => black.Seen.Calls.Count == 2 && red.Seen.Calls.Count == 2 && black.Seen.States.Count == 1);
        black.Client.LeaveRoom();
        world.PumpUntil(() => red.Seen.Saw("player left 2") && black.Seen.Saw("left"));

        Assert.Equal(red.CallLines, black.CallLines);
        Assert.Equal([1, 2, 3], black.Seen.States[0].State);
        Assert.Single(red.Client.CurrentRoom!.Players);
        Assert.True(black.Client.IsConnectedAndReady);
        world.AssertNoSilentReturn();

        // Black has already left, so red's going empties the room and the count can reach zero.
        // The world disposes red's client once more at the end, so Dispose has to bear a second
        // call.
        red.Client.Dispose();
        world.PumpUntil(() => world.Server.RoomCount == 0);
        Assert.Contains(world.Log, line => line.Contains("red (127.0.0.1:") && line.EndsWith("(the game closed the connection)"));
    }

    /// <summary>
    /// With the players spread over three shards of the port (a room's two often on different ones)
    /// and the shards changing threads all the time, several rooms' calls and states still arrive
    /// complete and in order, and no game drops a datagram as garbled.
    /// </summary>
    [Fact]
    public void Players_on_shards_of_the_port_that_change_threads_get_every_rooms_calls_in_order_and_nothing_garbled()
    {
        const int rooms = 6;
        const int callsEach = 30;
        // Busy shares lie between 0 and 1, so limits of -1 and 2 are outside the range and make
        // the threads pass shards on at practically any load.
        var restless = new WorkerBalance(SplitAbove: -1, MergeBelow: 2, TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(5));
        using var world = new UdpWorld(networkThreads: 3, balance: restless);
        // Neighbours share a room: players 0 and 1 are in R0, players 10 and 11 in R5. The lookup
        // by room further down relies on this order.
        var players = Enumerable.Range(0, 2 * rooms).Select(i => world.InRoom($"p{i}", $"R{i / 2}")).ToList();
        var tanks = players.Select(p => p.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero)).ToList();
        world.PumpUntil(() => players.All(p => p.Seen.Spawned.Count == 1));
        // Checks the premise: with everyone on one shard, the rest of the test would show nothing
        // about rooms that span shards.
        Assert.True(world.Transport.PeersByShard().Count(n => n > 0) > 1, "the players all came in on one shard of the port");

        for (int call = 0; call < callsEach; call++)
        {
            for (int i = 0; i < players.Count; i++)
            {
                players[i].Client.SendCall(tanks[i], "Fire", call);
                players[i].Client.SendState(tanks[i], [(byte)call]);
            }
            // One pump a round, without waiting for arrival, keeps traffic under way while the
            // shards change threads.
            world.Pump();
        }
        // Each game sees its own 30 calls and its partner's 30, so 60 in all. States only add
        // traffic; the wait does not count them.
        world.PumpUntil(() => players.All(p => p.Seen.Calls.Count == 2 * callsEach));

        for (int room = 0; room < rooms; room++)
        {
            var (first, second) = (players[2 * room], players[(2 * room) + 1]);
            // Equal lists mean that both games saw the two senders' calls interleaved in the same
            // order.
            Assert.Equal(first.CallLines, second.CallLines);
            foreach (var sender in new[] { first, second })
            {
                // Each call carries its round number, so one sender's calls must read 0 to 29; a
                // lost, doubled or swapped call breaks the sequence.
                var own = first.Seen.Calls.Where(c => c.SenderActorNumber == sender.Actor).Select(c => (int)c.Arguments[0]!);
                Assert.Equal(Enumerable.Range(0, callsEach), own);
            }
        }
        Assert.All(players, p => Assert.Equal(0, ((Barrage.Net.Transport.LiteNetClientTransport)p.Transport!).DroppedDatagrams));
        Assert.Equal(0, world.Transport.DroppedDatagrams);
        Assert.Equal(0, world.Server.InternalFaults);
        // Without enough handovers during the run, the checks above would pass without having
        // tested them.
        Assert.True(world.Transport.Handovers > 10, $"the shards changed threads only {world.Transport.Handovers} times");
        world.AssertNoSilentReturn();
    }

    /// <summary>
    /// The rows with true ask the first thread, which gives a shard away when it is very busy and
    /// holds more than one. The others ask a further thread, which gives back when its load and the
    /// first thread's fit together: 0.10 with 0.50 does, 0.40 with 0.50 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 0.95, 3, 0.0, "GiveAway")]
    [InlineData(true, 0.95, 1, 0.0, "Stay")]      // nothing left to give: its own shard stays
    [InlineData(true, 0.60, 7, 0.0, "Stay")]      // one thread keeps up: another would only cost wakes
    [InlineData(false, 0.10, 1, 0.50, "GiveBack")]
    [InlineData(false, 0.40, 1, 0.50, "Stay")]    // together the first thread would split again
    [InlineData(false, 0.00, 0, 0.00, "Stay")]    // a thread without a shard has nothing to give
    public void A_network_thread_hands_a_shard_on_only_when_the_load_calls_for_it(
        bool first, double busy, int shards, double firstBusy, string expected) =>
        Assert.Equal(expected, WorkerBalance.Default.Decide(first, busy, shards, firstBusy).ToString());

    [Fact]
    public void A_master_that_vanishes_is_removed_after_the_timeout_and_its_grace_period_and_the_other_is_told_and_becomes_master()
    {
        using var world = new UdpWorld(disconnectTimeout: TimeSpan.FromSeconds(2), rejoinGrace: TimeSpan.FromSeconds(1));
        // In manual mode the transport works only when it is polled, so freezing this game really
        // silences it. A transport with its own thread would go on answering the server, and the
        // timeout would not come.
        var vanisher = world.InRoom("vanisher", "R1", manualMode: true);
        var stayer = world.InRoom("stayer", "R1");
        vanisher.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        world.PumpUntil(() => stayer.Seen.Spawned.Count == 1);

        world.Freeze(vanisher);
        // After two seconds of silence the seat turns inactive, and a second later it is given up.
        // The pump stops at the first event, so the next check sees the state in between.
        world.PumpUntil(() => stayer.Seen.Saw("player 1 inactive"));
        Assert.False(stayer.Seen.Saw("master is 2"), "the master keeps its role while its seat is kept");
        world.PumpUntil(() => stayer.Seen.Saw("player left 1") && stayer.Seen.Saw("master is 2"));

        Assert.True(stayer.Client.InRoom, "a quiet but living game is not taken for a vanished one");
        Assert.True(stayer.Client.LocalPlayer.IsMasterClient);
        Assert.Single(stayer.Seen.Removed);
        Assert.Equal(1, stayer.Client.CurrentRoom!.PlayerCount);
        Assert.Contains(world.Log, line => line.Contains("timed out"));
    }

    [Fact]
    public void A_full_server_refuses_a_further_game_with_a_reason_it_can_show_and_keeps_the_others()
    {
        using var world = new UdpWorld(maxPeers: 1);
        var first = world.InRoom("first", "R1");

        // Connect would pump until the game is ready, which a refused game never is, so the
        // attempt is only started here.
        var late = world.StartConnecting("late");
        world.PumpUntil(() => late.Seen.Disconnect != null);

        Assert.Equal((DisconnectCause.Refused, "The server is full."), late.Seen.Disconnect);
        Assert.True(first.Client.InRoom);
        Assert.Equal(1, world.Server.PlayersOnline);
    }

    /// <summary>Either end of a bare LiteNetLib connection: sends whatever the test gives it, past every rule of ours and the library's size limits.</summary>
    private sealed class BareEnd : Barrage.Net.Transport.LiteNetEventListener
    {
        /// <summary>
        /// Null until the connected event has been polled; Send must not be called before that.
        /// </summary>
        public LiteNetLib.LiteNetPeer? Peer { get; private set; }
        public int Received { get; private set; }
        public List<Barrage.Net.Protocol.MessageType> ReceivedTypes { get; } = [];
        public bool Disconnected { get; private set; }

        public override void OnConnectionRequest(LiteNetLib.LiteConnectionRequest request) => request.AcceptIfKey(NetworkDefaults.ConnectionKey);

        public override void OnPeerConnected(LiteNetLib.LiteNetPeer peer) => Peer = peer;

        public override void OnPeerDisconnected(LiteNetLib.LiteNetPeer peer, LiteNetLib.DisconnectInfo info) => Disconnected = true;

        /// <summary>
        /// Counts every message, but notes a type only if there is a first byte to peek at. The
        /// reader goes back to the library's pool afterwards, so nothing may keep it.
        /// </summary>
        public override void OnNetworkReceive(LiteNetLib.LiteNetPeer peer, LiteNetLib.NetPacketReader reader, LiteNetLib.DeliveryMethod method)
        {
            Received++;
            if (reader.AvailableBytes > 0)
                ReceivedTypes.Add((Barrage.Net.Protocol.MessageType)reader.PeekByte());
            reader.Recycle();
        }

        /// <summary>
        /// Reliable and ordered, so the arrival of a later message proves that the earlier one has
        /// been dealt with.
        /// </summary>
        public void Send(ReadOnlySpan<byte> message) => Peer!.Send(message, LiteNetLib.DeliveryMethod.ReliableOrdered);
    }

    [Fact]
    public void A_message_of_more_fragments_than_the_server_reassembles_never_reaches_it_and_others_play_on()
    {
        using var world = new UdpWorld();
        var a = world.InRoom("a", "R1");
        var b = world.InRoom("b", "R1");
        var hostile = new BareEnd();
        // The hostile game speaks the session layer, as every peer that gets a slot does.
        var layer = new Barrage.Net.Transport.Sessions.ClientSessionLayer();
        var manager = new LiteNetLib.LiteNetManager(hostile, layer);
        // The manager takes the layer in its constructor and the layer needs the manager in turn,
        // so the two are joined in a second step before the start.
        layer.Attach(manager);
        manager.Start();
        manager.Connect("127.0.0.1", world.Port, NetworkDefaults.ConnectionKey);
        // The world pumps only its own players, so the wait condition also polls this manager.
        world.PumpUntil(() => { manager.PollEvents(); return hostile.Peer != null; });
        hostile.Send(RawPeer.Hello());
        world.PumpUntil(() => { manager.PollEvents(); return hostile.Received == 1; });

        hostile.Send(new byte[256 * 1024]);
        // The lobby's answer is the sentinel: the server read the oversized message's place in the
        // ordered channel before it, so a handed-over one would have ended the connection first.
        hostile.Send([(byte)Barrage.Net.Protocol.MessageType.JoinLobby]);
        a.Client.SendCall(1, "StillWorks");
        world.PumpUntil(() => { manager.PollEvents(); return hostile.ReceivedTypes.Contains(Barrage.Net.Protocol.MessageType.JoinedLobby) && b.Seen.Calls.Count == 1; });
        manager.Stop();

        Assert.False(hostile.Disconnected, "the oversized message was dropped unread; had it been handed over, its size would have cost the connection");
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_server_message_larger_than_any_room_server_sends_is_dropped_unread_by_the_game()
    {
        var hostile = new BareEnd();
        // The hostile server speaks the session layer, or the game would not get past its hello.
        var layer = new Barrage.Net.Transport.Sessions.ServerSessionLayer(4, 4, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(2), ServerIdentity.Ephemeral());
        var server = new LiteNetLib.LiteNetManager(hostile, layer);
        layer.Attach(server);
        server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var client = new NetworkClient();
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        client.Connect(new ConnectionSettings { Port = server.LocalPort });
        // Replaces the world's pump, as there is no room server here. It returns quietly when time
        // runs out, so the assertions that follow have to catch a failed wait.
        void PumpUntil(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < UdpWorld.Patience)
            {
                server.PollEvents();
                client.Service();
                Thread.Sleep(1);
            }
        }
        // Send needs the peer, and the game must have reached the state in which it awaits the
        // welcome.
        PumpUntil(() => hostile.Peer != null && client.State == ClientState.Introducing);

        hostile.Send(new byte[256 * 1024]);
        hostile.Send(new Barrage.Net.Protocol.PacketWriter().WriteByte((byte)Barrage.Net.Protocol.MessageType.Welcome).WriteInt(1).WriteInt(0).WriteInt(0).WriteInt(0).WriteBytes(new byte[8]).Span);
        // Either outcome ends the wait, so a disconnect shows at once and not after the full
        // patience.
        PumpUntil(() => client.IsConnectedAndReady || seen.Disconnect != null);
        client.Dispose();
        server.Stop();

        // Read after the client's disposal, so this also relies on Dispose reporting no disconnect
        // of its own.
        Assert.Null(seen.Disconnect);
        Assert.True(seen.Saw("master"), "the junk was dropped unread and the welcome behind it was read");
    }

    [Fact]
    public void Connecting_to_a_port_where_nobody_answers_ends_with_a_connect_failure()
    {
        var client = new NetworkClient();
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        using var world = new UdpWorld();
        // The world serves only to find a port that was just free. The number is read while the
        // transport is still open, and disposing the world then leaves nobody listening there.
        int closedPort = world.Port;
        world.Dispose();

        client.Connect(new ConnectionSettings { Port = closedPort, ConnectTimeout = TimeSpan.FromSeconds(1) });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (seen.Disconnect == null && watch.Elapsed < UdpWorld.Patience)
        {
            client.Service();
            Thread.Sleep(5);
        }

        // If the wait ran out, Disconnect is null and the comparison fails with a clear message,
        // not a null reference.
        Assert.Equal(DisconnectCause.ConnectFailed, seen.Disconnect?.Cause);
        Assert.False(client.IsConnected);
    }
}
