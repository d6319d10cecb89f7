namespace Barrage.Net.Transport;

/// <summary>What a server transport reports while it is polled. Peer ids are never reused by one transport.</summary>
public interface IServerTransportEvents
{
    void OnPeerConnected(int peerId, string address);

    /// <summary>The span is valid only during the call.</summary>
    void OnPeerMessage(int peerId, ReadOnlySpan<byte> message);

    /// <param name="cause"><see cref="DisconnectCause.ClientRequest"/> when the peer said goodbye, <see cref="DisconnectCause.Timeout"/> when it was lost.</param>
    void OnPeerDisconnected(int peerId, DisconnectCause cause, string reason);
}
