namespace Barrage.Net.Transport;

/// <summary>What a server transport reports while it is polled. Peer ids are never reused by one transport.</summary>
public interface IServerTransportEvents
{
    void OnPeerConnected(int peerId, string address);

    /// <summary>The span is valid only during the call.</summary>
    void OnPeerMessage(int peerId, ReadOnlySpan<byte> message);

    void OnPeerDisconnected(int peerId, string reason);
}
