using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Barrage.Net.Server;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// The server's session layer under LiteNetLib. A hello gets a challenge no larger than itself and
/// leaves nothing behind; only a connect that returns a valid cookie from the address it was given
/// to makes a session and reaches the library, so a forged source address never holds a slot. After
/// that every datagram from the address must carry the session's MAC over a counter not seen
/// before; anything else is dropped and counted. Discovery datagrams pass outside sessions.
/// The library calls the layer from the thread that runs it; the lock keeps the layer right if
/// the library runs threads of its own.
/// </summary>
internal sealed class ServerSessionLayer : PacketLayerBase
{
    private readonly CookieJar cookies;
    private readonly TimeProvider time;
    private readonly Dictionary<IPEndPoint, ServerSession> sessions = new(EndPointComparer.Instance);
    private readonly Dictionary<IPAddress, int> sessionsPerAddress = [];
    private readonly Dictionary<IPAddress, TokenBucket> agreements = [];
    private readonly Lock gate = new();
    private readonly int maxPerAddress;
    private readonly int maxSessions;
    private readonly TimeSpan idleLimit;
    private readonly TimeSpan closingLinger;
    private readonly byte[] refusalReason;
    private LiteNetManager? manager;
    private int openSessions;
    private long dropped;
    private long replayed;
    private long overBudget;
    private long agreementsMade;

    /// <summary>
    /// An address may make as many key agreements at once as it may hold sessions, and that many
    /// again over this time: a connect with a good cookie and a bad tag costs one, a hundred
    /// times a bad cookie's check.
    /// </summary>
    public static readonly TimeSpan AgreementRefill = TimeSpan.FromSeconds(10);

    /// <param name="maxPerAddress">Sessions one address may hold; the transport refuses peers past its own, lower limit with a reason.</param>
    /// <param name="maxSessions">Sessions in all, bounding what the layer holds.</param>
    /// <param name="idleLimit">A session not heard from for this long is forgotten.</param>
    /// <param name="closingLinger">How long a closed session still signs the library's goodbye to its peer.</param>
    /// <param name="identity">The server's identity key, which signs the handshake's keys.</param>
    public ServerSessionLayer(int maxPerAddress, int maxSessions, TimeSpan idleLimit, TimeSpan closingLinger, Hosting.ServerIdentity identity,
        TimeProvider? time = null)
        : base(SessionWire.SealedOverhead)
    {
        this.closingLinger = closingLinger;
        this.time = time ?? TimeProvider.System;
        this.maxPerAddress = maxPerAddress;
        this.maxSessions = maxSessions;
        this.idleLimit = idleLimit;
        cookies = new CookieJar(this.time, Math.Max(4 * maxSessions, 4096), identity);
        refusalReason = DisconnectReason.Encode(DisconnectCause.Refused, OldGameRefusal);
    }

    /// <summary>
    /// What a game without the session layer (version 2 and older) or with another version of it is
    /// told. It must fit in a reply no larger than that game's connect request or hello, so it is short.
    /// </summary>
    public static string OldGameRefusal => $"Update the game to version {NetworkDefaults.Version}.";

    /// <summary>Datagrams dropped: forged, replayed, from an address without a session, or malformed.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref dropped);

    /// <summary>Of those, datagrams signed correctly but seen before, and connects with a spent cookie.</summary>
    public long ReplayedDatagrams => Interlocked.Read(ref replayed);

    /// <summary>Datagrams and bytes through the port's share, as they cross the wire.</summary>
    public DatagramCounts Traffic { get; } = new();

    /// <summary>Of those, connects turned away because their address had made its share of key agreements.</summary>
    public long AgreementsOverBudget => Interlocked.Read(ref overBudget);

    /// <summary>Key agreements the layer made for connects.</summary>
    public long KeyAgreements => Interlocked.Read(ref agreementsMade);

    public int SessionCount
    {
        get
        {
            lock (gate)
                return sessions.Count;
        }
    }

    /// <summary>The manager this layer sends its own datagrams through; set once, right after the manager is made.</summary>
    public void Attach(LiteNetManager manager) => this.manager = manager;

    /// <summary>The session a connect from this address came in, for the transport to close with its peer.</summary>
    public ServerSession? SessionAt(IPEndPoint endPoint) => Find(endPoint);

    /// <summary>The library is done with the session's peer (gone, dropped or refused).</summary>
    public void Close(ServerSession? session)
    {
        if (session == null)
            return;
        lock (gate)
        {
            if (session.ClosedAt != null || !sessions.TryGetValue(session.Address, out var current) || current != session)
                return;
            session.ClosedAt = time.GetTimestamp();
            CountOut(session.Address.Address);
        }
    }

    /// <summary>Forgets sessions gone quiet, closed ones whose goodbye is over, and full agreement budgets.</summary>
    public void ForgetIdleSessions()
    {
        long now = time.GetTimestamp();
        lock (gate)
        {
            var over = sessions.Values.Where(s => s.ClosedAt is { } closed
                ? time.GetElapsedTime(closed, now) > closingLinger
                : time.GetElapsedTime(s.HeardAt, now) > idleLimit);
            foreach (var session in over.ToList())
                Remove(session);
            // An address whose budget has filled up again is as good as one never seen.
            var clock = time.GetElapsedTime(0, now);
            foreach (var address in agreements.Where(a => a.Value.Available(clock) >= maxPerAddress).Select(a => a.Key).ToList())
                agreements.Remove(address);
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Traffic.CountReceived(length);
        var datagram = data.AsSpan(0, length);
        if (length == 0)
            return;
        switch (datagram[0])
        {
            case SessionWire.Hello:
                AnswerHello(endPoint, datagram);
                length = 0;
                return;
            case SessionWire.Connect:
                OpenConnect(endPoint, data, ref length);
                return;
            case SessionWire.Sealed:
                OpenSealed(endPoint, data, ref length);
                return;
        }
        if (SessionWire.IsLibraryUnconnected(datagram))
            return;
        if (SessionWire.IsBareConnectRequest(datagram) && Find(endPoint) == null
            && SessionWire.BareRefusal(datagram, refusalReason) is { } refusal)
            RawSend.Send(manager, this, refusal, endPoint);
        Drop(ref length);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (RawSend.TakePending(this, ref data, ref offset, ref length) || SessionWire.IsLibraryUnconnected(data.AsSpan(offset, length)))
            return;
        if (Find(endPoint) is { } session)
            SealedDatagram.Seal(session.Cipher, ref data, ref offset, ref length);
        else
            length = 0;
        Traffic.CountSent(length);
    }

    private void AnswerHello(IPEndPoint from, ReadOnlySpan<byte> hello)
    {
        if (hello.Length >= 2 && hello[1] != SessionWire.LayerVersion
            && SessionWire.VersionRefusal(hello, refusalReason) is { } refusal)
        {
            RawSend.Send(manager, this, refusal, from);
            return;
        }
        if (hello.Length < SessionWire.HelloSize || hello[1] != SessionWire.LayerVersion)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        var key = cookies.CurrentKey();
        var challenge = new byte[SessionWire.ChallengeSize];
        challenge[0] = SessionWire.Challenge;
        hello.Slice(SessionWire.HelloNonceAt, SessionWire.NonceSize).CopyTo(challenge.AsSpan(SessionWire.ChallengeNonceAt));
        BinaryPrimitives.WriteUInt32LittleEndian(challenge.AsSpan(SessionWire.ChallengeBucketAt), key.Bucket);
        key.PublicKey.CopyTo(challenge, SessionWire.ChallengePublicKeyAt);
        cookies.Write(key.Bucket, from, hello.Slice(SessionWire.HelloPublicKeyAt, SessionWire.PublicKeySize),
            challenge.AsSpan(SessionWire.ChallengeCookieAt, SessionWire.CookieSize));
        cookies.Identity.PublicKey.CopyTo(challenge, SessionWire.ChallengeIdentityAt);
        key.Signature.CopyTo(challenge, SessionWire.ChallengeSignatureAt);
        RawSend.Send(manager, this, challenge, from);
    }

    private void OpenConnect(IPEndPoint from, byte[] data, ref int length)
    {
        var datagram = data.AsSpan(0, length);
        if (length < SessionWire.ConnectHeaderSize + SessionWire.TagSize + 1)
        {
            Drop(ref length);
            return;
        }
        uint bucket = BinaryPrimitives.ReadUInt32LittleEndian(datagram[SessionWire.ConnectBucketAt..]);
        var cookie = datagram.Slice(SessionWire.ConnectCookieAt, SessionWire.CookieSize);
        var clientPublic = datagram.Slice(SessionWire.ConnectPublicKeyAt, SessionWire.PublicKeySize);
        if (!cookies.Holds(bucket, from, clientPublic, cookie))
        {
            Drop(ref length);
            return;
        }
        var session = Find(from);
        bool isNew = session == null || session.Cookie != BinaryPrimitives.ReadUInt128LittleEndian(cookie);
        // The key agreement costs the most, so an address already at its bound is turned away first.
        if (session == null && !HasRoomFor(from))
        {
            Drop(ref length);
            return;
        }
        var handshake = isNew ? HandshakeFor(from, bucket, cookie, clientPublic) : null;
        var cipher = isNew ? handshake?.Cipher : session!.HandshakeCipher;
        if (cipher == null)
        {
            Drop(ref length);
            return;
        }
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(datagram[SessionWire.ConnectCounterAt..]);
        int packetLength = length - SessionWire.ConnectHeaderSize - SessionWire.TagSize;
        var packet = datagram.Slice(SessionWire.ConnectHeaderSize, packetLength);
        var opened = cipher.Open(datagram, counter, SessionWire.ConnectHeaderSize);
        if (opened != SessionCipher.Opened.Fine || !SessionWire.IsLibraryConnectRequest(packet))
        {
            Refuse(opened, ref length);
            return;
        }
        if (isNew)
        {
            // Only the first connect that holds spends the cookie; a recorded one sent again finds it spent.
            session = cookies.UseOf(bucket, cookie)?.Spend() is { } spent
                ? new ServerSession(new IPEndPoint(from.Address, from.Port), BinaryPrimitives.ReadUInt128LittleEndian(cookie), spent,
                    RandomNumberGenerator.GetBytes(SessionWire.ServerNonceSize), time.GetTimestamp())
                : null;
            if (session == null || !Install(session))
            {
                Drop(ref length);
                return;
            }
        }
        session!.Heard(time.GetTimestamp());
        RawSend.Send(manager, this, session.Accept(), from);
        Buffer.BlockCopy(data, SessionWire.ConnectHeaderSize, data, 0, packetLength);
        length = packetLength;
    }

    /// <summary>
    /// The handshake of an unspent cookie: its key agreement made once for the cookie's window, and
    /// only within the address's budget of agreements. Null when spent, over budget or no point.
    /// </summary>
    private Handshake? HandshakeFor(IPEndPoint from, uint bucket, ReadOnlySpan<byte> cookie, ReadOnlySpan<byte> clientPublic)
    {
        if (cookies.UseOf(bucket, cookie) is { } known)
        {
            if (known.IsSpent)
                Interlocked.Increment(ref replayed);
            return known.Handshake;
        }
        if (!TakeAgreement(from.Address) || cookies.KeyFor(bucket) is not { } key)
            return null;
        Interlocked.Increment(ref agreementsMade);
        var agreed = SessionKeys.Agree(key.Key, clientPublic, cookie, clientPublic, key.PublicKey, cookies.Identity.PublicKey, isServer: true);
        return cookies.Remember(bucket, cookie, agreed)?.Handshake;
    }

    private bool TakeAgreement(IPAddress address)
    {
        var now = time.GetElapsedTime(0);
        lock (gate)
        {
            if (!agreements.TryGetValue(address, out var budget))
                agreements[address] = budget = new TokenBucket(maxPerAddress / AgreementRefill.TotalSeconds, maxPerAddress, now);
            if (budget.TryTake(now))
                return true;
        }
        Interlocked.Increment(ref overBudget);
        return false;
    }

    /// <summary>Puts a new session in place of the address's last one, within the bounds.</summary>
    private bool Install(ServerSession session)
    {
        lock (gate)
        {
            if (sessions.TryGetValue(session.Address, out var replaced))
            {
                Remove(replaced);
            }
            else if (!HasRoomFor(session.Address))
            {
                return false;
            }
            sessions[session.Address] = session;
            session.IsCurrent = true;
            openSessions++;
            sessionsPerAddress[session.Address.Address] = sessionsPerAddress.GetValueOrDefault(session.Address.Address) + 1;
            return true;
        }
    }

    private bool HasRoomFor(IPEndPoint address)
    {
        lock (gate)
            return openSessions < maxSessions && sessionsPerAddress.GetValueOrDefault(address.Address) < maxPerAddress;
    }

    private void OpenSealed(IPEndPoint from, byte[] data, ref int length)
    {
        if (length <= SessionWire.SealedOverhead || Find(from) is not { } session
            || SealedDatagram.SessionId(data) != session.Cipher.SessionId)
        {
            Drop(ref length);
            return;
        }
        var opened = SealedDatagram.Open(session.Cipher, data, ref length);
        if (opened == SessionCipher.Opened.Fine)
            session.Heard(time.GetTimestamp());
        else
            Refuse(opened, ref length);
    }

    private ServerSession? Find(IPEndPoint? endPoint)
    {
        // A connected peer carries its session, so its datagrams, both ways, need no lookup.
        if (endPoint is LiteNetPeer { Tag: ConnectedPeer { Session: { IsCurrent: true } known } })
            return known;
        if (endPoint == null)
            return null;
        lock (gate)
            return sessions.GetValueOrDefault(endPoint);
    }

    private void Remove(ServerSession session)
    {
        sessions.Remove(session.Address);
        session.IsCurrent = false;
        if (session.ClosedAt == null)
            CountOut(session.Address.Address);
    }

    private void CountOut(IPAddress address)
    {
        openSessions--;
        if (sessionsPerAddress.GetValueOrDefault(address) <= 1)
            sessionsPerAddress.Remove(address);
        else
            sessionsPerAddress[address]--;
    }

    private void Refuse(SessionCipher.Opened opened, ref int length)
    {
        if (opened == SessionCipher.Opened.Replayed)
            Interlocked.Increment(ref replayed);
        Drop(ref length);
    }

    private void Drop(ref int length)
    {
        Interlocked.Increment(ref dropped);
        length = 0;
    }
}
