using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// How a layer sends a datagram of its own (a challenge, the connect that answers it, a refusal):
/// LiteNetLib gives a layer no socket, so the layer asks the library for an empty unconnected
/// message and, as that passes back through the same layer on the same thread, puts its datagram in
/// its place.
/// </summary>
internal static class RawSend
{
    [ThreadStatic] private static byte[]? pending;
    [ThreadStatic] private static PacketLayerBase? pendingLayer;

    public static void Send(LiteNetManager? manager, PacketLayerBase layer, byte[] datagram, IPEndPoint to)
    {
        if (manager == null)
            return;
        (pending, pendingLayer) = (datagram, layer);
        try
        {
            manager.SendUnconnectedMessage([], to);
        }
        finally
        {
            (pending, pendingLayer) = (null, null);
        }
    }

    /// <summary>Called first by a layer's outbound step: true when the packet was its own datagram's stand-in, now replaced.</summary>
    public static bool TakePending(PacketLayerBase layer, ref byte[] data, ref int offset, ref int length)
    {
        if (pending == null || pendingLayer != layer)
            return false;
        (data, offset, length) = (pending, 0, pending.Length);
        (pending, pendingLayer) = (null, null);
        return true;
    }
}
