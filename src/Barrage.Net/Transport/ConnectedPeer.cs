using Barrage.Net.Transport.Sessions;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// A peer the server knows by its own id, with the session it came in on and the network thread
/// that serves it; the library's peer carries it as its tag, so the session layer finds a peer's
/// session without a lookup.
/// </summary>
internal sealed class ConnectedPeer(int peerId, LiteNetPeer peer, ServerSession? session, ServerShard shard)
{
    public int PeerId { get; } = peerId;
    public LiteNetPeer Peer { get; } = peer;
    public ServerSession? Session { get; } = session;
    public ServerShard Shard { get; } = shard;

    /// <summary>
    /// Held while the library pushes the peer out or moves its clocks: the peer's network thread
    /// and the server's thread may both send it, never at once.
    /// </summary>
    public readonly Lock Sending = new();

    /// <summary>1 while the server's thread has the peer waiting to be sent; the network thread clears it before it sends.</summary>
    public int QueuedFlag;

    /// <summary>The network thread owes the peer an acknowledgement at the end of its receive (that thread only).</summary>
    public bool OwesAcknowledgement;

    /// <summary>The peer's slot and session were given back (that thread only), so a second goodbye counts nothing.</summary>
    public bool CountedOut;

    /// <summary>The server closed the peer itself, so no disconnect is reported for it (that thread only).</summary>
    public bool ClosedByServer;
}
