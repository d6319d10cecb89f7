using Barrage.Net.Protocol;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>Maps our delivery onto the library's. Unreliable packets are not fragmented, so a larger one goes reliable.</summary>
internal static class LiteNetDelivery
{
    public static DeliveryMethod For(LiteNetPeer peer, int length, Delivery delivery) =>
        delivery == Delivery.Unreliable && length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
            ? DeliveryMethod.Unreliable
            : DeliveryMethod.ReliableOrdered;
}
