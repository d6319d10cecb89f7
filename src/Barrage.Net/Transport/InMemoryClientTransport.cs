using System.Collections.Concurrent;
using System.Security.Cryptography;
using Barrage.Net.Protocol;

namespace Barrage.Net.Transport;

/// <summary>A client side of an <see cref="InMemoryNetwork"/>; host and port are ignored.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    private readonly ConcurrentQueue<InMemoryEvent> inbox = new();
    private int peerId;

    internal InMemoryClientTransport(InMemoryNetwork network)
    {
        this.network = network;
    }

    public bool IsAttached => peerId != 0;

    /// <summary>The id the server knows this connection by; 0 when not connected.</summary>
    public int PeerId => peerId;

    /// <summary>Made at connect and handed to the server, as the session layer's key agreement gives both ends one.</summary>
    public byte[]? ResumeSecret { get; private set; }

    public void Connect(string host, int port)
    {
        peerId = network.AllocatePeerId();
        ResumeSecret = RandomNumberGenerator.GetBytes(32);
        network.Server.Attach(peerId, this, ResumeSecret);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (peerId != 0)
            network.Server.Receive(InMemoryEvent.Message(peerId, message));
    }

    public void Poll(IClientTransportEvents events)
    {
        while (inbox.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case InMemoryEventKind.Connected:
                    events.OnTransportConnected();
                    break;
                case InMemoryEventKind.Message:
                    events.OnTransportMessage(item.Data);
                    break;
                case InMemoryEventKind.Disconnected:
                    peerId = 0;
                    events.OnTransportDisconnected(item.Cause, item.Reason);
                    return;
            }
        }
    }

    public void Disconnect() => Leave(DisconnectCause.ClientRequest, "The client disconnected.");

    /// <summary>The client stops answering: the server sees the disconnect its timeout would report.</summary>
    public void Vanish() => Leave(DisconnectCause.Timeout, "The client timed out.");

    /// <summary>
    /// The line between the two breaks: what either side had not taken yet is lost, the server
    /// sees the peer time out and this side is told at its next poll that the server stopped answering.
    /// </summary>
    public void Drop()
    {
        if (peerId == 0)
            return;
        int lost = peerId;
        Leave(DisconnectCause.Timeout, "The client timed out.");
        inbox.Enqueue(InMemoryEvent.Disconnected(lost, DisconnectCause.Timeout, "The server stopped answering."));
    }

    public void Dispose() => Disconnect();

    internal void Receive(InMemoryEvent item) => inbox.Enqueue(item);

    private void Leave(DisconnectCause cause, string reason)
    {
        if (peerId == 0)
            return;
        network.Server.Receive(InMemoryEvent.Disconnected(peerId, cause, reason));
        peerId = 0;
        inbox.Clear();
    }
}
