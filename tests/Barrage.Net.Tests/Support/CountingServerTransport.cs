using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>Passes everything to the server transport and counts the bytes the server sends.</summary>
internal sealed class CountingServerTransport(IServerTransport inner) : IServerTransport
{
    public long BytesSent { get; private set; }

    public void Poll(IServerTransportEvents events) => inner.Poll(events);

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        BytesSent += message.Length;
        inner.Send(peerId, message, delivery);
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason) => inner.Disconnect(peerId, cause, reason);

    public void Flush() => inner.Flush();

    public byte[]? ResumeSecretOf(int peerId) => inner.ResumeSecretOf(peerId);

    public void Dispose() => inner.Dispose();
}
