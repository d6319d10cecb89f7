/*
 * Stands in for a network server inside one process by passing events through queues. A client
 * joins through Attach and its traffic collects in the inbox, which Poll drains into the caller's
 * event handler. Traffic the other way skips the inbox: Send and Disconnect hand events straight
 * to the client object. The clients table decides who counts as connected, so removing a peer
 * there silences whatever it still has queued.
 */
using System.Collections.Concurrent;
using Barrage.Net.Protocol;

namespace Barrage.Net.Transport;

/// <summary>The server side of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly ConcurrentQueue<InMemoryEvent> inbox = new();
    private readonly ConcurrentDictionary<int, InMemoryClientTransport> clients = new();
    private readonly ConcurrentDictionary<int, byte[]> secrets = new();

    public void Poll(IServerTransportEvents events)
    {
        foreach (var client in clients.Values)
            client.PassDueMessages();
        // Runs until the inbox is empty, so an event enqueued by a handler during this poll is
        // delivered in the same poll.
        while (inbox.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case InMemoryEventKind.Connected:
                    events.OnPeerConnected(item.PeerId, $"memory:{item.PeerId}");
                    break;
                case InMemoryEventKind.Message:
                    // Drops messages still queued when the server disconnected the peer.
                    if (clients.ContainsKey(item.PeerId))
                        events.OnPeerMessage(item.PeerId, item.Data);
                    break;
                case InMemoryEventKind.Disconnected:
                    // Only a successful removal is reported, so a peer the server has already
                    // disconnected raises no callback here.
                    if (clients.TryRemove(item.PeerId, out _))
                        events.OnPeerDisconnected(item.PeerId, item.Cause, item.Reason);
                    // Removed after the callback, which can therefore still read the secret of a
                    // peer that left by itself.
                    secrets.TryRemove(item.PeerId, out _);
                    break;
            }
        }
    }

    /// <summary>Like the UDP transport, a message over the server's bound cannot be sent, so tests find one at once.</summary>
    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        // Checked before the peer lookup, so an oversized message throws even for an unknown peer;
        // one of exactly the bound passes.
        if (message.Length > ProtocolLimits.MaxServerMessageBytes)
            throw new InvalidOperationException($"A server message of {message.Length} bytes is over the bound of {ProtocolLimits.MaxServerMessageBytes}.");
        if (clients.TryGetValue(peerId, out var client))
            client.Receive(InMemoryEvent.Message(peerId, message));
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason)
    {
        secrets.TryRemove(peerId, out _);
        if (clients.TryRemove(peerId, out var client))
            client.Receive(InMemoryEvent.Disconnected(peerId, cause, reason));
    }

    /// <summary>
    /// Nothing to push out, because Send has already handed each message to its client.
    /// </summary>
    public void Flush()
    {
    }

    public byte[]? ResumeSecretOf(int peerId) => secrets.GetValueOrDefault(peerId);

    /// <summary>Both ways of the peer's line (<see cref="InMemoryClientTransport.Delay"/>).</summary>
    public TimeSpan RoundTripOf(int peerId) => clients.TryGetValue(peerId, out var client) ? client.Delay * 2 : TimeSpan.Zero;

    public void Dispose()
    {
        // Keys is a snapshot, so Disconnect may remove entries during the loop.
        foreach (int peerId in clients.Keys)
            Disconnect(peerId, DisconnectCause.ServerClosed, "The server shut down.");
    }

    internal void Attach(int peerId, InMemoryClientTransport client, byte[] resumeSecret)
    {
        // Both tables are filled before the event is queued, so a handler told of the peer can
        // already send to it and read its secret.
        clients[peerId] = client;
        secrets[peerId] = resumeSecret;
        client.Receive(InMemoryEvent.Connected(peerId));
        inbox.Enqueue(InMemoryEvent.Connected(peerId));
    }

    internal void Receive(InMemoryEvent item) => inbox.Enqueue(item);
}
