/*
 * Sends real datagrams between three LiteNetLib clients and a RawRelayServer. Each Peer names its
 * room in the connection request, and Pump keeps polling all of them until an expected state is
 * reached. Messages are sent one after the other, each only once the previous one has arrived, so
 * the received lists have a fixed order.
 */
using Barrage.Net.Transport;
using Barrage.TestSupport;
using LiteNetLib;

namespace Barrage.LoadTest.Tests;

/// <summary>The raw relay over real UDP on 127.0.0.1: it seats peers by the room their request names and relays within the room.</summary>
public class RawRelayTests
{
    [Fact]
    public void Two_peers_naming_a_room_are_paired_and_a_state_reaches_the_partner_only()
    {
        // Port 0 lets the system pick a free port, which the peers then read from the relay.
        using var relay = new RawRelayServer(0);
        // The first and third peers share room 7; the second sits alone in room 3 and must receive
        // nothing.
        var players = new[] { new Peer(relay.Port, 7), new Peer(relay.Port, 3), new Peer(relay.Port, 7) };
        try
        {
            // The timeout only keeps a broken relay from hanging the suite; each step waits for what proves it.
            Pump(players, () => players.All(p => p.Connected) && relay.Received == 0);
            players[0].Send([(byte)TrafficKind.State, 42]);
            Pump(players, () => players[2].Received.Count == 1);
            players[2].Send([(byte)TrafficKind.Call, 43]);
            // A call also returns to its sender, so the third peer ends with two messages: the
            // state and its own call.
            Pump(players, () => players[0].Received.Count == 1 && players[2].Received.Count == 2);

            Assert.Equal([43], players[0].Received.Select(r => r[1]));
            Assert.Equal([42, 43], players[2].Received.Select(r => r[1]));
            Assert.Empty(players[1].Received);
        }
        finally
        {
            foreach (var player in players)
                player.Dispose();
        }
    }

    /// <summary>
    /// LiteNetLib raises its events inside PollEvents, so without this polling no peer would
    /// receive anything.
    /// </summary>
    private static void Pump(Peer[] players, Func<bool> done) =>
        Eventually.Until(done, () => Array.ForEach(players, player => player.Poll()), "the relay's answer");

    private sealed class Peer : LiteNetEventListener, IDisposable
    {
        private readonly LiteNetManager manager;
        private readonly LiteNetPeer server;

        public Peer(int port, int room)
        {
            manager = new LiteNetManager(this) { IPv6Enabled = false };
            manager.Start();
            // Connect returns before the handshake is done, so a test has to wait for Connected
            // before it sends. The manager must already be started.
            server = manager.Connect("127.0.0.1", port, RawLoadClient.ConnectionData(room));
        }

        public bool Connected => server.ConnectionState == ConnectionState.Connected;

        public List<byte[]> Received { get; } = [];

        public void Send(byte[] data) => server.Send(data, DeliveryMethod.ReliableOrdered);

        public void Poll() => manager.PollEvents();

        public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            // The bytes are copied out first, because the reader goes back to the pool on the next
            // line and may be reused.
            Received.Add(reader.GetRemainingBytes());
            reader.Recycle();
        }

        public void Dispose() => manager.Stop();
    }
}
