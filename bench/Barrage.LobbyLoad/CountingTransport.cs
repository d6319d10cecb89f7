/*
 * Sits between a client transport and the receiver of its events. Outgoing calls pass straight
 * through, while Poll gives the inner transport this object as receiver, so incoming messages are
 * looked at here before they go on.
 */
using Barrage.Net;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.LobbyLoad;

/// <summary>A client transport that counts the room-list messages and bytes the server sends through it.</summary>
internal sealed class CountingTransport(IClientTransport inner) : IClientTransport, IClientTransportEvents
{
    /// <summary>The first byte of a room-list message (the protocol's RoomList).</summary>
    private const byte RoomList = 103;

    /// <summary>
    /// Set by Poll and dereferenced by the forwarding methods, so no event may arrive before the
    /// first Poll.
    /// </summary>
    private IClientTransportEvents? events;

    public long Bytes { get; set; }
    public long Messages { get; set; }

    public void Connect(string host, int port) => inner.Connect(host, port);

    public void Send(ReadOnlySpan<byte> message, Delivery delivery) => inner.Send(message, delivery);

    public void Poll(IClientTransportEvents events)
    {
        this.events = events;
        inner.Poll(this);
    }

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();

    public void OnTransportConnected() => events!.OnTransportConnected();

    public void OnTransportMessage(ReadOnlySpan<byte> message)
    {
        // An empty message has no first byte to test, so it is forwarded uncounted.
        if (message.Length > 0 && message[0] == RoomList)
        {
            Messages++;
            Bytes += message.Length;
        }
        events!.OnTransportMessage(message);
    }

    public void OnTransportDisconnected(DisconnectCause cause, string message) => events!.OnTransportDisconnected(cause, message);
}
