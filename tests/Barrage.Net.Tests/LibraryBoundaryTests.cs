using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;
using Barrage.TestSupport;
using LiteNetLib;

namespace Barrage.Net.Tests;

/// <summary>What the server reaches inside LiteNetLib is there, and a fault on its network threads is counted, not lost.</summary>
public sealed class LibraryBoundaryTests
{
    /// <summary>The members a LiteNetLib upgrade must keep (or the server's reach must follow): see docs/networking.md.</summary>
    [Fact]
    public void Every_library_member_the_server_reaches_is_there()
    {
        string[] reached =
        [
            "LiteNetManager.PoolGetPacket(int)",
            "LiteNetManager.PoolRecycle(NetPacket)",
            "LiteNetManager.OnMessageReceived(NetPacket, IPEndPoint)",
            "LiteNetManager.TryGetPeer(SocketAddress, out LiteNetPeer)",
            "LiteNetManager.RemovePeer(LiteNetPeer, bool)",
            "NetPacket.RawData",
            "NetPacket.Size",
            "LiteNetPeer.Update(float)",
            "LiteNetPeer.NextPeer",
        ];

        Assert.Equal(reached, LiteNetInternals.Members.Select(m => m.Name));
        Assert.Empty(LibraryMember.FindMissing(LiteNetInternals.Members));
        LiteNetInternals.Check();
    }

    [Fact]
    public void A_member_the_library_renamed_or_retyped_is_named_with_the_reason()
    {
        LibraryMember[] members =
        [
            new("LiteNetManager.PoolGetPacket(int)", static () => PoolGetPacket(null!, 0)),
            new("LiteNetManager.PoolTakePacket(int)", static () => RenamedMethod(null!, 0)),
            new("LiteNetManager.PoolGetPacket(long)", static () => RetypedMethod(null!, 0)),
            new("NetPacket.Length", static () => _ = RenamedField(null!)),
            new("NetPacketData.Size", static () => _ = FieldOfRenamedType(null!)),
        ];

        var missing = LibraryMember.FindMissing(members);

        Assert.Collection(missing,
            m => Assert.StartsWith("LiteNetManager.PoolTakePacket(int) (", m),
            m => Assert.StartsWith("LiteNetManager.PoolGetPacket(long) (", m),
            m => Assert.Contains("NetPacket.Length", m),
            m => Assert.Contains("LiteNetLib.NetPacketData", m));
    }

    [Fact]
    public void A_fault_on_a_network_thread_is_counted_logged_and_the_thread_goes_on()
    {
        var log = new ConcurrentQueue<string>();
        using var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, 16, TimeSpan.FromSeconds(8), networkThreads: 1, log: log.Enqueue);
        transport.ServeOnNetworkThreads(() => throw new InvalidOperationException("the poll broke"));
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalPort);

        // Each datagram from outside a connection is posted for the server, whose poll the network thread runs.
        for (int expected = 1; expected <= 2; expected++)
        {
            stranger.Send(UnconnectedDatagram, server);
            WaitUntil(() => transport.InternalFaults >= expected);
        }

        Assert.Equal(2, transport.InternalFaults);
        Assert.All(log, line => Assert.Contains("internal fault on a network thread while serving shard 0: System.InvalidOperationException: the poll broke", line));
        Assert.Equal(2, log.Count);
        transport.StopServingOnNetworkThreads();
    }

    /// <summary>A datagram outside any connection, as the library frames one (discovery's kind).</summary>
    private static readonly byte[] UnconnectedDatagram = [9, 1, 2, 3];

    private static void WaitUntil(Func<bool> condition) =>
        Eventually.Until(condition, () => { }, "the network thread to get to the datagram", UdpWorld.Patience);

    private const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    private static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolTakePacket")]
    [return: UnsafeAccessorType(PacketType)]
    private static extern object RenamedMethod(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    private static extern object RetypedMethod(LiteNetManager manager, long size);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Length")]
    private static extern ref int RenamedField([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    private static extern ref int FieldOfRenamedType([UnsafeAccessorType("LiteNetLib.NetPacketData, LiteNetLib")] object packet);
}
