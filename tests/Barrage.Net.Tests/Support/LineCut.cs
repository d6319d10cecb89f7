using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>
/// Wraps the server's transport so a test can break one peer's line: while it is cut, what the
/// server sends the peer and what the peer sends the server are lost, as on a network that went away.
/// </summary>
internal sealed class LineCut(IServerTransport inner) : IServerTransport, IServerTransportEvents
{
    private readonly HashSet<int> cut = [];
    private IServerTransportEvents? events;

    public void Cut(int peerId) => cut.Add(peerId);

    public void Poll(IServerTransportEvents serverEvents)
    {
        events = serverEvents;
        inner.Poll(this);
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!cut.Contains(peerId))
            inner.Send(peerId, message, delivery);
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason) => inner.Disconnect(peerId, cause, reason);

    public void Flush() => inner.Flush();

    public byte[]? ResumeSecretOf(int peerId) => inner.ResumeSecretOf(peerId);

    public void Dispose() => inner.Dispose();

    void IServerTransportEvents.OnPeerConnected(int peerId, string address) => events!.OnPeerConnected(peerId, address);

    void IServerTransportEvents.OnPeerMessage(int peerId, ReadOnlySpan<byte> message)
    {
        if (!cut.Contains(peerId))
            events!.OnPeerMessage(peerId, message);
    }

    void IServerTransportEvents.OnPeerDisconnected(int peerId, DisconnectCause cause, string reason) =>
        events!.OnPeerDisconnected(peerId, cause, reason);
}
