using System.Net;

namespace Barrage.Net.Transport.Sessions;

/// <summary>A client that answered the challenge from its address: its key agreement and when it was last heard.</summary>
internal sealed class ServerSession(IPEndPoint address, UInt128 cookie, Handshake handshake, byte[] serverNonce, long heardAt)
{
    private long heardAt = heardAt;

    public IPEndPoint Address { get; } = address;

    /// <summary>The cookie the session was made with: a connect with it again is the same game's repeated connect.</summary>
    public UInt128 Cookie { get; } = cookie;

    /// <summary>Checks the game's repeated connects and signs the accept that answers each.</summary>
    public SessionCipher HandshakeCipher { get; } = handshake.Cipher;

    public SessionCipher Cipher { get; } = handshake.Session(serverNonce);

    /// <summary>The server's accept of the session, with the nonce of its keys, sealed anew each time.</summary>
    public byte[] Accept() => SealedDatagram.Make(HandshakeCipher, SessionWire.Accept, serverNonce);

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
