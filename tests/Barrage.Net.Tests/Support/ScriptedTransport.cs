/*
 * Queues what a test raises and hands it to the client in order on the next Poll, inside the
 * client's own call. Reliable sends go to a list passed in from outside, each entry naming its
 * transport, so several transports can share one record.
 */
using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>A client transport the test speaks for: what it raises is reported at the next poll; what the client sends is written down by type.</summary>
internal sealed class ScriptedTransport(string server, List<(ScriptedTransport From, MessageType Type)> sentByAll) : IClientTransport
{
    private readonly Queue<Action<IClientTransportEvents>> raised = new();

    public string Server { get; } = server;

    public bool Disposed { get; private set; }

    public byte[]? ResumeSecret { get; private set; }

    public void Connect(string host, int port)
    {
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (delivery != Delivery.Unreliable)
            sentByAll.Add((this, (MessageType)message[0]));
    }

    public void Poll(IClientTransportEvents events)
    {
        // Disposed is checked before each report, so one that disposes the transport leaves the
        // rest queued.
        while (!Disposed && raised.TryDequeue(out var report))
            report(events);
    }

    public void Disconnect()
    {
    }

    public void Dispose() => Disposed = true;

    public void RaiseConnected() => raised.Enqueue(events =>
    {
        // Set when the report runs, and before the callback, which can therefore already read it.
        ResumeSecret = [.. Server.Select(c => (byte)c)];
        events.OnTransportConnected();
    });

    public void RaiseMessage(byte[] message) => raised.Enqueue(events => events.OnTransportMessage(message));

    public void RaiseLost(DisconnectCause cause) => raised.Enqueue(events => events.OnTransportDisconnected(cause, $"lost: {cause}"));
}
