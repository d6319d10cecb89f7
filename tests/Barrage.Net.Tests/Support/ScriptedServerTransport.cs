using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>
/// A server transport the test speaks for: what it raises is reported at the server's next poll;
/// what the server sends, and whom it drops, is written down by peer.
/// </summary>
internal sealed class ScriptedServerTransport : IServerTransport
{
    private readonly Queue<Action<IServerTransportEvents>> raised = new();

    /// <summary>The reliable messages sent by type, and "dropped" with the cause for a peer the server disconnected.</summary>
    public List<(int Peer, string What)> Told { get; } = [];

    public void Connect(int peer) => raised.Enqueue(events => events.OnPeerConnected(peer, $"10.0.1.{peer}:5000"));

    public void Deliver(int peer, byte[] message) => raised.Enqueue(events => events.OnPeerMessage(peer, message));

    public void Lose(int peer, DisconnectCause cause) => raised.Enqueue(events => events.OnPeerDisconnected(peer, cause, $"lost: {cause}"));

    public void Poll(IServerTransportEvents events)
    {
        while (raised.TryDequeue(out var report))
            report(events);
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (delivery != Delivery.Unreliable)
            Told.Add((peerId, ((MessageType)message[0]).ToString()));
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason) => Told.Add((peerId, $"dropped {cause}"));

    public void Flush()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>Each peer's session secret is its number, repeated.</summary>
    public byte[] ResumeSecretOf(int peerId) => Enumerable.Repeat((byte)peerId, 32).ToArray();
}
