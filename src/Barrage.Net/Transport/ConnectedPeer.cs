using Barrage.Net.Transport.Sessions;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// A peer the server knows by its own id, with the session it came in on; the library's peer
/// carries it as its tag, so the session layer finds a peer's session without a lookup.
/// </summary>
internal sealed class ConnectedPeer(int peerId, LiteNetPeer peer, ServerSession? session)
{
    public int PeerId { get; } = peerId;
    public LiteNetPeer Peer { get; } = peer;
    public ServerSession? Session { get; } = session;

    /// <summary>1 while the peer waits to be sent (<see cref="PeerSendLanes"/>); a lane clears it before it sends.</summary>
    public int QueuedFlag;
}
