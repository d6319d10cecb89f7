using Barrage.Net.Protocol;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>How our connections use the library: delivery methods and keep-alive pings.</summary>
internal static class LiteNetDelivery
{
    private const int DefaultPingMilliseconds = 1000;

    /// <summary>
    /// A quiet but living peer must ping several times within the timeout, or a short timeout
    /// (tests use well under the library's 1 s ping) would drop it as vanished.
    /// </summary>
    public static int PingIntervalFor(TimeSpan disconnectTimeout) =>
        Math.Clamp((int)(disconnectTimeout.TotalMilliseconds / 4), 50, DefaultPingMilliseconds);

    /// <summary>Unreliable packets are not fragmented, so a larger one goes reliable.</summary>
    public static DeliveryMethod For(LiteNetPeer peer, int length, Delivery delivery) =>
        delivery == Delivery.Unreliable && length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
            ? DeliveryMethod.Unreliable
            : DeliveryMethod.ReliableOrdered;
}
