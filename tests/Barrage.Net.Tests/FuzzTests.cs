using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

public sealed class FuzzTests
{
    /// <summary>
    /// Must stay below the number of rounds, since one call per player goes out in each. With 300
    /// calls and 400 rounds the last 100 rounds carry noise alone.
    /// </summary>
    private const int HonestCalls = 300;
    /// <summary>
    /// Divided over the rounds as whole numbers: 6000 / 400 gives 15 datagrams a round.
    /// </summary>
    private const int RawDatagrams = 6000;
    private const int AttackerRounds = 400;

    [Fact]
    public void Random_truncated_and_oversized_packets_neither_fault_the_server_nor_disturb_honest_players()
    {
        // The fixed seed gives the same random sequence on each run, though real sockets and
        // timing can still change how it is used.
        var random = new Random(20261222);
        using var world = new UdpWorld();
        var a = world.Connect("a");
        // Twenty places leave room for raw peers to join beside the two honest players, so their
        // messages are also handled inside the room.
        a.Client.CreateRoom("R1", new RoomOptions { MaxPlayers = 20 });
        world.PumpUntil(() => a.Client.InRoom);
        var b = world.InRoom("b", "R1");
        int tank = a.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        // Both players must know the tank before the rounds start, because the calls below are
        // made on it.
        world.PumpUntil(() => b.Seen.Spawned.Count == 1);

        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, world.Port);
        var attackers = new List<RawPeer>();
        var settings = new ConnectionSettings { Port = world.Port };
        int sentCalls = 0;
        int attackerMessages = 0;

        for (int round = 0; round < AttackerRounds; round++)
        {
            // The upper bound is exclusive, so sizes run from 0 to 1399 bytes and include empty
            // datagrams.
            for (int i = 0; i < RawDatagrams / AttackerRounds; i++)
                socket.Send(RandomBytes(random, random.Next(0, 1400)), server);

            // Dropped peers stay in the list but no longer count, so new ones replace them, at
            // most one a round. A peer still connecting is not counted either, and it sends
            // nothing until a later round finds it connected.
            if (attackers.Count(p => p.IsConnected) < 6)
                attackers.Add(new RawPeer(new LiteNetClientTransport(settings, manualMode: true), "127.0.0.1", world.Port));
            foreach (var attacker in attackers.Where(p => p.IsConnected))
            {
                attacker.Send(RawPeer.Hello());
                attacker.Send(Encode(MessageType.JoinRoom, w => w.WriteString("R1")));
                // This call is well formed but aimed at a tank that another player owns. The check
                // on OneHit near the end relies on it being refused.
                attacker.Send(Encode(MessageType.Call, w => w.WriteInt(tank).WriteString("OneHit").WriteShort(0)));
                for (int i = 0; i < 5; i++, attackerMessages++)
                    attacker.Send(Mutate(random, SampleMessage(random, tank)), random.Next(2) == 0 ? Delivery.Unreliable : Delivery.ReliableOrdered);
            }

            if (sentCalls < HonestCalls)
            {
                // The X value is the call's number, so the receiver's list shows a lost, repeated
                // or reordered call.
                a.Client.SendCall(tank, "PunAddBullet", new Vector3(sentCalls, 0, 0));
                b.Client.SendCall(1, "SendMess", $"message {sentCalls}");
                sentCalls++;
            }
            foreach (var attacker in attackers)
                attacker.Poll();
            world.Pump();
            Thread.Sleep(1);
        }
        // Each player also hears its own calls, so both must reach 300 from a plus 300 from b, 600
        // in all.
        world.PumpUntil(() => a.Seen.Calls.Count(IsHonest) == 2 * HonestCalls && b.Seen.Calls.Count(IsHonest) == 2 * HonestCalls);
        // Sentinels: each attacker still connected asks for a change the server always answers; once
        // answered (or the attacker dropped), the server has read all it sent before. b's own change
        // then comes back after anything the server relayed to b from them.
        // An attacker that connects only now has sent nothing and is not asked.
        var asked = attackers.Where(p => p.IsConnected).ToList();
        foreach (var attacker in asked)
            attacker.Send(Encode(MessageType.SetPlayerProperties, w => w.WriteShort(1).WriteString(SentinelKey).WriteValue(1)));
        world.PumpUntil(() =>
        {
            // Polling belongs inside the condition: without it a raw peer would notice neither the
            // echo nor that it was dropped, and the wait could not end.
            attackers.ForEach(p => p.Poll());
            return asked.All(p => !p.IsConnected || p.Messages.Any(IsSentinelEcho));
        });
        b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [SentinelKey] = 1 });
        world.PumpUntil(() => b.Seen.Saw($"player {b.Client.LocalPlayer.ActorNumber} props {SentinelKey}=1"));
        attackers.ForEach(p => p.Dispose());

        // Guards against a run that proves nothing because the peers never got in. At five
        // messages per connected peer and round, it takes more than 600 such turns.
        Assert.True(attackerMessages > 3000);
        // Compares sender, method and arguments in sequence, so both players must have seen the
        // honest calls in the same order.
        Assert.Equal(a.Seen.Calls.Where(IsHonest).Select(Line), b.Seen.Calls.Where(IsHonest).Select(Line));
        Assert.Equal(Enumerable.Range(0, HonestCalls).Select(i => (float)i),
            b.Seen.Calls.Where(c => c.Method == "PunAddBullet").Select(c => ((Vector3)c.Arguments[0]!).X));
        // Scene views take calls from every player, so a mutated view id may carry a hit there; on the
        // tank, which only its owner may call, none may arrive.
        Assert.DoesNotContain(b.Seen.Calls, c => c.Method == "OneHit" && c.ViewId == tank);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        // At least one peer must have been dropped, which shows that the damaged messages reached
        // the server and were acted on.
        Assert.True(world.Server.PeersDropped > 0);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    private const string SentinelKey = "sentinel";

    /// <summary>
    /// Reads in wire order: the type byte, then an int that must be consumed to reach the
    /// properties behind it.
    /// </summary>
    private static bool IsSentinelEcho(byte[] message)
    {
        var reader = new PacketReader(message);
        if ((MessageType)reader.ReadByte() != MessageType.PlayerPropertiesChanged)
            return false;
        reader.ReadInt();
        return reader.ReadProperties().ContainsKey(SentinelKey);
    }

    /// <summary>
    /// Actor numbers 1 and 2 belong to a and b, who enter the room before any raw peer exists.
    /// </summary>
    private static bool IsHonest(RemoteCall call) => call.SenderActorNumber is 1 or 2;

    private static string Line(RemoteCall call) => $"{call.SenderActorNumber}:{call.Method}:{string.Join(",", call.Arguments)}";

    private static byte[] Encode(MessageType type, Action<PacketWriter> body)
    {
        var writer = new PacketWriter().Start(type);
        body(writer);
        return writer.Span.ToArray();
    }

    /// <summary>A well-formed message of a random kind, the seed for mutation.</summary>
    private static byte[] SampleMessage(Random random, int tank) => random.Next(9) switch
    {
        0 => Encode(MessageType.Call, w => w.WriteInt(tank).WriteString("OneHit").WriteShort(1).WriteValue(random.Next())),
        1 => Encode(MessageType.State, w => w.WriteInt(tank).WriteUInt((uint)random.Next()).WriteBytes(RandomBytes(random, 20))),
        2 => Encode(MessageType.SetRoomProperties, w => w.WriteShort(1).WriteString("StatusRoom").WriteValue("x")),
        3 => Encode(MessageType.Spawn, w => w.WriteInt(random.Next()).WriteString("Tank").WriteVector3(Vector3.One).WriteVector3(Vector3.One)),
        4 => Encode(MessageType.Remove, w => w.WriteInt(tank)),
        5 => Encode(MessageType.CreateRoom, w => w.WriteString("F" + random.Next(100)).WriteByte(2).WriteBool(true).WriteBool(true).WriteShort(0).WriteShort(0)),
        6 => Encode(MessageType.SetRoomFlags, w => w.WriteByte(3).WriteBool(false).WriteBool(false)),
        7 => Encode(MessageType.LeaveRoom, w => w.WriteBool(true)),
        _ => RandomBytes(random, random.Next(1, 9000)),
    };

    /// <summary>Truncates, flips bytes or pads a message, or leaves it as it is.</summary>
    private static byte[] Mutate(Random random, byte[] message)
    {
        switch (random.Next(4))
        {
            case 0:
                // The added one lets the cut keep the whole message, as the upper bound is
                // exclusive. A cut at 0 leaves an empty message.
                return message[..random.Next(message.Length + 1)];
            case 1:
                var flipped = (byte[])message.Clone();
                // Changes up to three bytes, as a position may be drawn twice or get its old value
                // back. The length check protects the index, since an empty array has no position
                // to draw.
                for (int i = 0; i < 3 && flipped.Length > 0; i++)
                    flipped[random.Next(flipped.Length)] = (byte)random.Next(256);
                return flipped;
            case 2:
                // Adds 1 to 8999 bytes, so the result can be far larger than one datagram of the
                // noise above.
                return [.. message, .. RandomBytes(random, random.Next(1, 9000))];
            default:
                return message;
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
