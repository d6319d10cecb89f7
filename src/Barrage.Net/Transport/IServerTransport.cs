using Barrage.Net.Protocol;

namespace Barrage.Net.Transport;

/// <summary>The server's side of a transport. Every call is made from the server's one thread.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Delivers what arrived since the last poll, in order of arrival.</summary>
    void Poll(IServerTransportEvents events);

    void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Closes the connection; the peer is told the cause and the reason. No disconnect event follows for it.</summary>
    void Disconnect(int peerId, DisconnectCause cause, string reason);

    /// <summary>Pushes queued sends out now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>
    /// A secret of the peer's session that only its two ends know, from which a player who loses
    /// the connection proves it is the same player when it comes back; null when the transport
    /// has none, and then nobody can resume a seat through it.
    /// </summary>
    byte[]? ResumeSecretOf(int peerId) => null;

    /// <summary>Faults of the server or the transport that the transport caught on threads of its own, each logged there; read from the server's thread.</summary>
    long InternalFaults => 0;

    /// <summary>The peer's round trip as its connection measures it; zero when the transport cannot tell.</summary>
    TimeSpan RoundTripOf(int peerId) => TimeSpan.Zero;
}
