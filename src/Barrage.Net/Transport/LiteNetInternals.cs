using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// Every member of LiteNetLib that is not public and that the server reaches (see
/// <see cref="ServerNetManager"/>): the packet pool, the handling of one received datagram, a
/// peer's update and the list of peers. The library may rename or change any of them in any
/// version, and an accessor to a missing member fails only when it is called, so
/// <see cref="Check"/> calls each one once when a server starts and fails with the names of those
/// missing. The version is pinned in Directory.Packages.props for this reason.
/// </summary>
internal static class LiteNetInternals
{
    /// <summary>The version these members were read from.</summary>
    public const string CheckedVersion = "2.1.5";

    private const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    /// <summary>
    /// The members, as the library names them, each with a call of its accessor on no object: a
    /// member that exists fails on the missing object, one that does not fails with the member.
    /// </summary>
    public static readonly IReadOnlyList<LibraryMember> Members =
    [
        new("LiteNetManager.PoolGetPacket(int)", static () => PoolGetPacket(null!, 0)),
        new("LiteNetManager.PoolRecycle(NetPacket)", static () => PoolRecycle(null!, null!)),
        new("LiteNetManager.OnMessageReceived(NetPacket, IPEndPoint)", static () => OnMessageReceived(null!, null!, null!)),
        new("LiteNetManager.TryGetPeer(SocketAddress, out LiteNetPeer)", static () => TryGetPeer(null!, null!, out _)),
        new("LiteNetManager.RemovePeer(LiteNetPeer, bool)", static () => RemovePeer(null!, null!, false)),
        new("NetPacket.RawData", static () => _ = PacketRawData(null!)),
        new("NetPacket.Size", static () => _ = PacketSize(null!)),
        new("LiteNetPeer.Update(float)", static () => UpdatePeer(null!, 0f)),
        new("LiteNetPeer.NextPeer", static () => _ = NextPeer(null!)),
    ];

    private static readonly List<string> Missing = LibraryMember.FindMissing(Members);

    /// <summary>Throws, naming the members missing, when the library lacks any of them; the members are called once a process.</summary>
    public static void Check()
    {
        if (Missing.Count == 0)
            return;
        var version = typeof(LiteNetManager).Assembly.GetName().Version?.ToString(3);
        throw new LibraryMismatchException($"LiteNetLib {version} lacks members the server reaches inside it (read from {CheckedVersion}): "
            + $"{string.Join("; ", Missing)}. See \"Upgrading LiteNetLib\" in docs/networking.md.");
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    public static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    public static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OnMessageReceived")]
    public static extern void OnMessageReceived(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet, IPEndPoint from);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "TryGetPeer")]
    public static extern bool TryGetPeer(LiteNetManager manager, SocketAddress address, out LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RemovePeer")]
    public static extern void RemovePeer(LiteNetManager manager, LiteNetPeer peer, bool enableWriteLock);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RawData")]
    public static extern ref byte[] PacketRawData([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    public static extern ref int PacketSize([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NextPeer")]
    public static extern ref LiteNetPeer NextPeer(LiteNetPeer peer);
}
