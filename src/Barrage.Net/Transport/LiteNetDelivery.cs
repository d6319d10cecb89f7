using Barrage.Net.Protocol;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>How our connections use the library: delivery methods and keep-alive pings.</summary>
internal static class LiteNetDelivery
{
    private const int DefaultPingMilliseconds = 1000;

    /// <summary>
    /// What one fragment carries at the smallest MTU the library uses, before it has probed for a
    /// larger one, less what the session layer adds to each datagram.
    /// </summary>
    private static readonly int SmallestFragmentPayload =
        NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize - Sessions.SessionWire.SealedOverhead;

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

    /// <summary>
    /// Fragments a message of this size needs at the smallest MTU. As the limit of a manager it
    /// bounds both ways: larger messages cannot be sent, and a peer's fragmented message that
    /// announces more fragments is dropped by the library before any part of it is held.
    /// </summary>
    public static ushort FragmentsFor(int messageBytes) =>
        (ushort)((messageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload);
}
