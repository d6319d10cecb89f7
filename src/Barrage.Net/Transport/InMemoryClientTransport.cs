using System.Collections.Concurrent;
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

    public void Connect(string host, int port)
    {
        peerId = network.AllocatePeerId();
        network.Server.Attach(peerId, this);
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

    public void Disconnect() => Leave("The client disconnected.");

    /// <summary>The client stops answering: the server sees the disconnect its timeout would report.</summary>
    public void Vanish() => Leave("The client timed out.");

    public void Dispose() => Disconnect();

    internal void Receive(InMemoryEvent item) => inbox.Enqueue(item);

    private void Leave(string reason)
    {
        if (peerId == 0)
            return;
        network.Server.Receive(InMemoryEvent.Disconnected(peerId, DisconnectCause.ClientRequest, reason));
        peerId = 0;
        inbox.Clear();
    }
}
