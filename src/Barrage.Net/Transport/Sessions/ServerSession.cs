using System.Net;

namespace Barrage.Net.Transport.Sessions;

/// <summary>A client that answered the challenge from its address: its key agreement and when it was last heard.</summary>
internal sealed class ServerSession(IPEndPoint address, byte[] clientPublic, SessionMac mac, long heardAt)
{
    private long heardAt = heardAt;

    public IPEndPoint Address { get; } = address;

    /// <summary>A connect with another public key from the address is a new game there, such as one restarted.</summary>
    public byte[] ClientPublic { get; } = clientPublic;

    public SessionMac Mac { get; } = mac;

    public long HeardAt => Volatile.Read(ref heardAt);

    /// <summary>
    /// Set when the library is done with the session's peer: it lingers only for the last packets of
    /// the goodbye and no longer counts against the bounds.
    /// </summary>
    public long? ClosedAt { get; set; }

    /// <summary>True while the layer holds this session for its address; a replaced or forgotten one is not.</summary>
    public bool IsCurrent { get; set; }

    public void Heard(long timestamp) => Volatile.Write(ref heardAt, timestamp);
}
