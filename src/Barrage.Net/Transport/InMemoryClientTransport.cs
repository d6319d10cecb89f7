using System.Collections.Concurrent;
using System.Security.Cryptography;
using Barrage.Net.Protocol;

namespace Barrage.Net.Transport;

/// <summary>A client side of an <see cref="InMemoryNetwork"/>; host and port are ignored.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    private readonly ConcurrentQueue<InMemoryEvent> inbox = new();
    private readonly ConcurrentQueue<(TimeSpan Due, InMemoryEvent Item)> delayedIn = new();
    private readonly ConcurrentQueue<(TimeSpan Due, InMemoryEvent Item)> delayedOut = new();
    private int peerId;

    internal InMemoryClientTransport(InMemoryNetwork network)
    {
        this.network = network;
    }

    public bool IsAttached => peerId != 0;

    /// <summary>
    /// How long a message takes each way on this line, on the network's clock: a test's stand-in
    /// for a player far from the server. Messages keep their order; zero delivers at the next poll.
    /// </summary>
    public TimeSpan Delay { get; set; }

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
        if (peerId == 0)
            return;
        if (Delay > TimeSpan.Zero)
            delayedOut.Enqueue((Now + Delay, InMemoryEvent.Message(peerId, message)));
        else
            network.Server.Receive(InMemoryEvent.Message(peerId, message));
    }

    public void Poll(IClientTransportEvents events)
    {
        PassDueMessages();
        while (delayedIn.TryPeek(out var waiting) && waiting.Due <= Now && delayedIn.TryDequeue(out waiting))
            inbox.Enqueue(waiting.Item);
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

    internal void Receive(InMemoryEvent item)
    {
        if (Delay > TimeSpan.Zero && item.Kind == InMemoryEventKind.Message)
            delayedIn.Enqueue((Now + Delay, item));
        else
            inbox.Enqueue(item);
    }

    /// <summary>Hands the server what this line has carried by now.</summary>
    internal void PassDueMessages()
    {
        while (delayedOut.TryPeek(out var waiting) && waiting.Due <= Now && delayedOut.TryDequeue(out waiting))
            network.Server.Receive(waiting.Item);
    }

    private TimeSpan Now => network.Clock.GetElapsedTime(0);

    private void Leave(DisconnectCause cause, string reason)
    {
        if (peerId == 0)
            return;
        network.Server.Receive(InMemoryEvent.Disconnected(peerId, cause, reason));
        peerId = 0;
        inbox.Clear();
        delayedIn.Clear();
        delayedOut.Clear();
    }
}
