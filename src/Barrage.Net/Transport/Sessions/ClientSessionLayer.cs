using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Barrage.Net.Hosting;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The game's session layer under LiteNetLib. The library's connect request goes out as a hello
/// first; the server's challenge gives the cookie and the server's key, and the connect request then
/// goes at once, with the cookie and the handshake's MAC, instead of waiting for the library's next
/// try. The server's accept gives the nonce of the session's keys; from then on every packet
/// carries the session's MAC, and only datagrams the server signed for this session are let in.
/// </summary>
internal sealed class ClientSessionLayer : PacketLayerBase
{
    private readonly Lock gate = new();
    private readonly byte[] helloNonce = RandomNumberGenerator.GetBytes(SessionWire.NonceSize);
    private readonly ECDiffieHellman key = SessionKeys.NewKey();
    private readonly byte[] ownPublic;
    private readonly ServerKeyPin? pin;
    private LiteNetManager? manager;
    private IPEndPoint? server;
    private byte[]? connectRequest;
    private byte[]? connectHeader;
    private Handshake? handshake;
    private SessionCipher? mac;
    private long dropped;
    private long stray;

    /// <param name="pin">The identity key the game expects of the server, and where the key met is noted; null trusts any.</param>
    public ClientSessionLayer(ServerKeyPin? pin = null)
        : base(SessionWire.SealedOverhead)
    {
        this.pin = pin;
        ownPublic = SessionKeys.PublicKey(key);
    }

    /// <summary>Datagrams from the server's address dropped: not signed for this session, replayed or malformed.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref dropped);

    /// <summary>
    /// Datagrams from any address but the server's, let go unread. The system hands a freed port
    /// out again, so the port's last owner's peers (a server still pinging a game that vanished,
    /// or saying goodbye to one that left) may still be sending to it; that is no fault of this
    /// session, so it is not counted with the drops.
    /// </summary>
    public long StrayDatagrams => Interlocked.Read(ref stray);

    /// <summary>The session's resume secret, once the server's challenge was taken.</summary>
    public byte[]? ResumeSecret
    {
        get
        {
            lock (gate)
                return mac?.ResumeSecret;
        }
    }

    /// <summary>The manager this layer sends its connect through; set once, right after the manager is made.</summary>
    public void Attach(LiteNetManager manager) => this.manager = manager;

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var packet = data.AsSpan(offset, length);
        if (RawSend.TakePending(this, ref data, ref offset, ref length) || SessionWire.IsLibraryUnconnected(packet))
            return;
        lock (gate)
        {
            if (SessionWire.IsLibraryConnectRequest(packet))
            {
                server ??= new IPEndPoint(endPoint.Address, endPoint.Port);
                connectRequest = packet.ToArray();
                (data, offset) = (handshake == null ? Hello() : Connect(), 0);
                length = data.Length;
            }
            else if (mac != null)
            {
                SealedDatagram.Seal(mac, ref data, ref offset, ref length);
            }
            else
            {
                length = 0;
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        bool fromServer;
        SessionCipher? session;
        Handshake? agreed;
        lock (gate)
            (fromServer, session, agreed) = (server != null && EndPointComparer.Instance.Equals(endPoint, server), mac, handshake);
        if (!fromServer)
        {
            Interlocked.Increment(ref stray);
            length = 0;
        }
        else if (length == 0)
        {
            Drop(ref length);
        }
        else if (data[0] == SessionWire.Challenge && agreed == null)
        {
            TakeChallenge(data, ref length);
        }
        else if (data[0] == SessionWire.Refusal && agreed == null)
        {
            TakeRefusal(data, ref length);
        }
        else if (data[0] == SessionWire.Accept && agreed != null)
        {
            TakeAccept(agreed, data, length);
            length = 0;
        }
        else if (data[0] == SessionWire.Challenge && AnswersOwnHello(data.AsSpan(0, length)))
        {
            // The library asked again before the first answer came, so the server answered the hello twice.
            length = 0;
        }
        else if (data[0] == SessionWire.Sealed && session != null && length > SessionWire.SealedOverhead
            && SealedDatagram.SessionId(data) == session.SessionId)
        {
            if (SealedDatagram.Open(session, data, ref length) != SessionCipher.Opened.Fine)
                Drop(ref length);
        }
        else
        {
            Drop(ref length);
        }
    }

    /// <summary>
    /// The server's challenge, signed by its identity key: answered with the connect when the key is
    /// the one the game trusts (or the first it meets); a key that changed hands the library a
    /// refusal, so the game is told and connects nowhere.
    /// </summary>
    private void TakeChallenge(byte[] data, ref int length)
    {
        var datagram = data.AsSpan(0, length);
        if (length != SessionWire.ChallengeSize || !datagram.Slice(SessionWire.ChallengeNonceAt, SessionWire.NonceSize).SequenceEqual(helloNonce)
            || !ServerIdentity.Verify(datagram.Slice(SessionWire.ChallengeIdentityAt, ServerIdentity.PublicKeySize),
                SessionWire.BucketStatement(BinaryPrimitives.ReadUInt32LittleEndian(datagram[SessionWire.ChallengeBucketAt..]),
                    datagram.Slice(SessionWire.ChallengePublicKeyAt, SessionWire.PublicKeySize)),
                datagram.Slice(SessionWire.ChallengeSignatureAt, ServerIdentity.SignatureSize)))
        {
            Drop(ref length);
            return;
        }
        var identity = datagram.Slice(SessionWire.ChallengeIdentityAt, ServerIdentity.PublicKeySize);
        if (pin != null)
        {
            pin.Seen = ServerIdentity.FingerprintOf(identity);
            if (pin.Changed)
            {
                RefuseForTheLibrary(data, ref length, DisconnectReason.Encode(DisconnectCause.ServerKeyChanged, KeyChangedText(pin)));
                return;
            }
        }
        Answer(datagram);
        length = 0;
    }

    public static string KeyChangedText(ServerKeyPin pin) =>
        $"The server's identity key has changed (it shows {pin.Seen![..16]}..., this game trusts {pin.Expected![..16]}...). "
        + "Someone may be between this game and the server; trust the new key only if its operator changed it.";

    private void Answer(ReadOnlySpan<byte> challenge)
    {
        byte[] connect;
        IPEndPoint to;
        lock (gate)
        {
            if (handshake != null)
                return;
            var cookie = challenge.Slice(SessionWire.ChallengeCookieAt, SessionWire.CookieSize);
            var serverPublic = challenge.Slice(SessionWire.ChallengePublicKeyAt, SessionWire.PublicKeySize);
            handshake = SessionKeys.Agree(key, serverPublic, cookie, ownPublic, serverPublic,
                challenge.Slice(SessionWire.ChallengeIdentityAt, ServerIdentity.PublicKeySize), isServer: false);
            if (handshake == null || connectRequest == null || server == null)
            {
                Interlocked.Increment(ref dropped);
                return;
            }
            connectHeader = new byte[SessionWire.ConnectHeaderSize];
            connectHeader[0] = SessionWire.Connect;
            challenge.Slice(SessionWire.ChallengeBucketAt, SessionWire.BucketSize).CopyTo(connectHeader.AsSpan(SessionWire.ConnectBucketAt));
            cookie.CopyTo(connectHeader.AsSpan(SessionWire.ConnectCookieAt));
            ownPublic.CopyTo(connectHeader, SessionWire.ConnectPublicKeyAt);
            (connect, to) = (Connect(), server);
        }
        RawSend.Send(manager, this, connect, to);
    }

    private bool AnswersOwnHello(ReadOnlySpan<byte> challenge) =>
        challenge.Length == SessionWire.ChallengeSize
        && challenge.Slice(SessionWire.ChallengeNonceAt, SessionWire.NonceSize).SequenceEqual(helloNonce);

    /// <summary>
    /// A server of another version refused the hello: the library gets the refusal of its connect
    /// request as a server without the layer would send it, so the game shows the reason.
    /// </summary>
    private void TakeRefusal(byte[] data, ref int length)
    {
        if (length < SessionWire.RefusalReasonAt
            || !data.AsSpan(SessionWire.RefusalNonceAt, SessionWire.NonceSize).SequenceEqual(helloNonce))
        {
            Drop(ref length);
            return;
        }
        RefuseForTheLibrary(data, ref length, data.AsSpan(SessionWire.RefusalReasonAt, length - SessionWire.RefusalReasonAt).ToArray());
    }

    /// <summary>Puts in the datagram's place the refusal of the library's connect request, as a server without the layer sends it.</summary>
    private void RefuseForTheLibrary(byte[] data, ref int length, byte[] reason)
    {
        byte[]? request;
        lock (gate)
            request = connectRequest;
        if (request == null)
        {
            Drop(ref length);
            return;
        }
        var refusal = SessionWire.LibraryRefusal(request, reason);
        if (refusal.Length > data.Length)
        {
            Drop(ref length);
            return;
        }
        refusal.CopyTo(data, 0);
        length = refusal.Length;
    }

    /// <summary>The server's accept: the nonce that makes the session's keys. Every repeated connect gets one; the first that holds counts.</summary>
    private void TakeAccept(Handshake agreed, byte[] data, int length)
    {
        if (length != SessionWire.AcceptSize || SealedDatagram.SessionId(data) != agreed.Cipher.SessionId
            || SealedDatagram.Open(agreed.Cipher, data, ref length) != SessionCipher.Opened.Fine)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        var session = agreed.Session(data.AsSpan(0, length));
        lock (gate)
            mac ??= session;
    }

    private byte[] Hello()
    {
        var hello = new byte[SessionWire.HelloSize];
        hello[0] = SessionWire.Hello;
        hello[1] = SessionWire.LayerVersion;
        helloNonce.CopyTo(hello, SessionWire.HelloNonceAt);
        ownPublic.CopyTo(hello, SessionWire.HelloPublicKeyAt);
        return hello;
    }

    /// <summary>The library's connect request behind the cookie and this end's public key, signed with the session's key.</summary>
    private byte[] Connect()
    {
        var connect = new byte[SessionWire.ConnectHeaderSize + connectRequest!.Length + SessionWire.TagSize];
        connectHeader!.CopyTo(connect, 0);
        connectRequest.CopyTo(connect, SessionWire.ConnectHeaderSize);
        handshake!.Cipher.Seal(connect, SessionWire.ConnectCounterAt, SessionWire.ConnectHeaderSize);
        return connect;
    }

    private void Drop(ref int length)
    {
        Interlocked.Increment(ref dropped);
        length = 0;
    }
}
