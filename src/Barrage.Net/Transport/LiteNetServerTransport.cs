using System.Net;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Transport.Sessions;

namespace Barrage.Net.Transport;

/// <summary>
/// The server's UDP side over LiteNetLib, on the session layer (<see cref="ServerSessionLayer"/>):
/// a peer gets a slot only after answering a challenge from its address, and every datagram after
/// that is sealed to its session. Peers get ids of our own that are never reused, because the
/// library reuses its peer ids. Unconnected datagrams go to <see cref="UnconnectedHandler"/>
/// (local-network discovery). The library runs on shards of the port (<see cref="ServerShard"/>),
/// a socket each, served by network threads (<see cref="NetworkWorkers"/>). The calls of
/// <see cref="IServerTransport"/> come from the thread that runs the server's poll, one thread at a
/// time: <see cref="Poll"/> delivers what the shards posted, <see cref="Send"/> queues, and
/// <see cref="Flush"/> sends a few peers itself and hands more to their shards' threads.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    /// <summary>The longest the server's thread sleeps without traffic, so that its own timers (grace periods, the lobby's pacing, the cluster) run on time.</summary>
    private static readonly TimeSpan LongestQuietWait = TimeSpan.FromMilliseconds(15);

    /// <summary>The library sends its goodbye at once and repeats it a few times; a session seals it this long.</summary>
    private static readonly TimeSpan ClosingLinger = TimeSpan.FromSeconds(2);

    /// <summary>A flush of at most this many peers is sent by the thread that ran the poll (<see cref="ServerShard.TryTakeSends"/>).</summary>
    private const int SendHereLimit = 16;

    /// <summary>Turns one network thread serves the server in a row before it leaves the rest to the server's own thread.</summary>
    private const int MostTurnsInARow = 4;

    private readonly ServerShard[] shards;
    private readonly PeerAdmission admission;
    private readonly NetworkWorkers workers;
    private readonly NetworkFaults faults;
    private readonly Dictionary<int, ConnectedPeer> peers = [];
    private readonly ManualResetEventSlim traffic = new(false, spinCount: 20);
    private readonly Lock serverGate = new();
    private IServerTransportEvents? events;
    private Action? pollServer;
    private int servePending;

    /// <summary>Peers a thread serving the server takes to send once it has let go of it.</summary>
    [ThreadStatic] private static List<ConnectedPeer>? sendAfterServing;
    [ThreadStatic] private static bool serving;

    /// <param name="bindAddress">Where to listen: <see cref="IPAddress.Any"/> for the network, loopback for tests.</param>
    /// <param name="port">0 picks a free port; see <see cref="LocalPort"/>.</param>
    /// <param name="connectionKey">Must match the clients' (the server's settings and the game's connection settings).</param>
    /// <param name="maxPeersPerAddress">Peers one address may hold; more are refused with a reason.</param>
    /// <param name="time">The clock of the challenge's cookies; tests move it by hand.</param>
    /// <param name="networkThreads">Network threads sharing the port, at most; null picks by the cores (<see cref="NetworkDefaults.NetworkThreads"/>).</param>
    /// <param name="log">Where the faults the network threads catch are logged (<see cref="InternalFaults"/>).</param>
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxPeers, TimeSpan disconnectTimeout,
        string connectionKey = NetworkDefaults.ConnectionKey,
        int maxPeersPerAddress = NetworkDefaults.MaxPeersPerAddress, TimeProvider? time = null, int? networkThreads = null,
        Action<string>? log = null, Hosting.ServerIdentity? identity = null)
        : this(bindAddress, port, maxPeers, disconnectTimeout, connectionKey, maxPeersPerAddress, time, networkThreads,
            log == null ? null : ServerEvents.ToText(log), null, identity)
    {
    }

    /// <param name="balance">When the network threads hand shards on; tests make them change hands all the time.</param>
    internal LiteNetServerTransport(IPAddress bindAddress, int port, int maxPeers, TimeSpan disconnectTimeout,
        string connectionKey, int maxPeersPerAddress, TimeProvider? time, int? networkThreads, IServerLog? log, WorkerBalance? balance,
        Hosting.ServerIdentity? identity = null)
    {
        // A library whose internals moved fails here, by the members' names, not at the first datagram.
        LiteNetInternals.Check();
        faults = new NetworkFaults(log);
        identity ??= Hosting.ServerIdentity.Ephemeral();
        Identity = identity;
        int count = ServerShard.CanSharePorts ? networkThreads ?? NetworkDefaults.NetworkThreads : 1;
        if (count > 1 && port != 0)
            ServerShard.ThrowIfPortTaken(bindAddress, port);
        admission = new PeerAdmission(maxPeers, maxPeersPerAddress);
        shards = new ServerShard[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Each layer allows twice the peers, so that a game past a limit reaches the library and
                // is told why it is refused, while what the layer holds stays bounded; a refused game's
                // session is forgotten once it has been quiet for two timeouts.
                var sessions = new ServerSessionLayer(2 * maxPeersPerAddress, 2 * maxPeers, 2 * disconnectTimeout, ClosingLinger, identity, time);
                shards[i] = new ServerShard(i, bindAddress, i == 0 ? port : shards[0].LocalPort, count > 1, disconnectTimeout,
                    connectionKey, admission, sessions, faults, Serve);
            }
        }
        catch
        {
            foreach (var shard in shards.Where(s => s != null))
                shard.Dispose();
            throw;
        }
        workers = new NetworkWorkers(shards, faults, balance);
        workers.Start();
    }

    public int LocalPort => shards[0].LocalPort;

    /// <summary>The identity key the server's handshakes are signed with.</summary>
    public Hosting.ServerIdentity Identity { get; }

    /// <summary>Datagrams the session layer dropped: forged, replayed, outside any session or malformed.</summary>
    public long DroppedDatagrams => shards.Sum(s => s.Sessions.DroppedDatagrams);

    /// <summary>Of the dropped datagrams, those signed correctly but seen before.</summary>
    public long ReplayedDatagrams => shards.Sum(s => s.Sessions.ReplayedDatagrams);

    /// <summary>Faults the network threads caught and went on after, each logged; none is a peer's doing.</summary>
    public long InternalFaults => faults.Count;

    /// <summary>Datagrams and bytes through every shard of the port.</summary>
    public (long Received, long ReceivedBytes, long Sent, long SentBytes) Traffic
    {
        get
        {
            long received = 0, receivedBytes = 0, sent = 0, sentBytes = 0;
            foreach (var shard in shards)
            {
                var counts = shard.Sessions.Traffic;
                (received, receivedBytes, sent, sentBytes) =
                    (received + counts.Received, receivedBytes + counts.ReceivedBytes, sent + counts.Sent, sentBytes + counts.SentBytes);
            }
            return (received, receivedBytes, sent, sentBytes);
        }
    }

    /// <summary>Network threads serving a shard of the port now.</summary>
    public int NetworkThreadsBusy
    {
        get
        {
            int owners = 0;
            for (int i = 0; i < shards.Length; i++)
            {
                int owner = shards[i].Owner;
                bool seen = false;
                for (int j = 0; j < i && !seen; j++)
                    seen = shards[j].Owner == owner;
                if (!seen)
                    owners++;
            }
            return owners;
        }
    }

    /// <summary>Where peers refused at the door (full, too many from one address) are counted and logged.</summary>
    public RefusalLog? Refusals
    {
        get => admission.Refusals;
        set => admission.Refusals = value;
    }

    /// <summary>Key agreements the session layers made, and connects turned away for their address's budget of them.</summary>
    internal (long Made, long OverBudget) KeyAgreements => (shards.Sum(s => s.Sessions.KeyAgreements), shards.Sum(s => s.Sessions.AgreementsOverBudget));

    /// <summary>Sessions the layers hold, open or closing.</summary>
    internal int SessionCount => shards.Sum(s => s.Sessions.SessionCount);

    /// <summary>Times a shard of the port changed threads.</summary>
    internal int Handovers => workers.Handovers;

    /// <summary>How many of the connected peers came in on each shard of the port.</summary>
    internal int[] PeersByShard() => [.. shards.Select(shard => peers.Values.Count(p => p.Shard == shard))];

    /// <summary>Answers a datagram from outside any connection; returns the reply or null to stay silent.</summary>
    public Func<ReadOnlySpan<byte>, byte[]?>? UnconnectedHandler { get; set; }

    /// <summary>Delivers what the network threads posted since the last poll, each thread's in the order it came.</summary>
    public void Poll(IServerTransportEvents events)
    {
        this.events = events;
        foreach (var shard in shards)
        {
            if (!shard.Events.HasPosted)
                continue;
            var batch = shard.Events.Take();
            foreach (var entry in batch.Entries)
                Deliver(shard, entry, batch);
            batch.Clear();
        }
        this.events = null;
    }

    /// <summary>
    /// Lets the network threads run the server's poll themselves: the thread that posted traffic
    /// handles it at once unless another holds the server, which then handles it too. No thread is
    /// woken to hand a message over, and the messages of a busy server are still handled one at a
    /// time, under one lock, in the order each thread received them. The server's own thread
    /// (<see cref="Serve"/> and <see cref="WaitForTraffic"/>) keeps the timers going and takes
    /// over what a busy network thread leaves.
    /// </summary>
    public void ServeOnNetworkThreads(Action poll)
    {
        lock (serverGate)
            pollServer = poll;
    }

    /// <summary>Ends <see cref="ServeOnNetworkThreads"/>; once it returns no network thread is inside the poll.</summary>
    public void StopServingOnNetworkThreads()
    {
        lock (serverGate)
            pollServer = null;
    }

    /// <summary>
    /// Runs the server's poll on this thread, again while more traffic was posted meanwhile, unless
    /// another thread is running it (it sees the traffic and polls again). Peers to send are sent
    /// after the lock is let go, so threads send in parallel.
    /// </summary>
    public void Serve()
    {
        Interlocked.Exchange(ref servePending, 1);
        for (int turn = 0; Volatile.Read(ref servePending) == 1; turn++)
        {
            if (turn == MostTurnsInARow || pollServer == null)
            {
                traffic.Set();
                return;
            }
            if (!serverGate.TryEnter())
                return;
            var later = sendAfterServing ??= [];
            try
            {
                if (pollServer is not { } poll)
                    continue;
                Volatile.Write(ref servePending, 0);
                serving = true;
                poll();
            }
            finally
            {
                serving = false;
                serverGate.Exit();
            }
            foreach (var peer in later)
                ServerShard.SendTaken(peer);
            later.Clear();
        }
    }

    /// <summary>
    /// Waits until a network thread leaves traffic to the server's own thread, at most
    /// <paramref name="limit"/> (and never longer than the server's own timers allow). A call of
    /// <see cref="Serve"/> follows every wait, so a signal that comes while the thread is not
    /// waiting is served all the same.
    /// </summary>
    public void WaitForTraffic(TimeSpan limit)
    {
        traffic.Wait(limit < LongestQuietWait ? limit : LongestQuietWait);
        traffic.Reset();
    }

    /// <summary>Ends the server thread's <see cref="WaitForTraffic"/> at once: something other than the network (the cluster) has work for its poll.</summary>
    public void Wake()
    {
        try
        {
            traffic.Set();
        }
        catch (ObjectDisposedException)
        {
            // The server stopped; an answer arriving after that has nobody to wake.
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!peers.TryGetValue(peerId, out var connected))
            return;
        // Queuing a message is what the library lets any thread do; the peer's own thread sends it.
        connected.Peer.Send(message, LiteNetDelivery.For(connected.Peer, message.Length, delivery));
        connected.Shard.QueueSend(connected);
    }

    public void Disconnect(int peerId, DisconnectCause cause, string reason)
    {
        if (!peers.Remove(peerId, out var connected))
            return;
        connected.Shard.QueueDisconnect(connected, DisconnectReason.Encode(cause, reason));
        connected.Shard.Release();
    }

    public byte[]? ResumeSecretOf(int peerId) => peers.GetValueOrDefault(peerId)?.Session?.Cipher.ResumeSecret;

    public TimeSpan RoundTripOf(int peerId) =>
        peers.TryGetValue(peerId, out var connected) ? TimeSpan.FromMilliseconds(connected.Peer.RoundTripTime) : TimeSpan.Zero;

    /// <summary>
    /// Sends what was queued since the last flush, one datagram a peer where the messages fit in
    /// one: a few peers right here, more by their network threads, which then send in parallel.
    /// </summary>
    public void Flush()
    {
        int queued = 0;
        foreach (var shard in shards)
            queued += shard.Queued;
        bool here = queued <= SendHereLimit;
        var later = serving ? sendAfterServing : null;
        foreach (var shard in shards)
        {
            if (!(here && shard.TryTakeSends(later)))
                shard.Release();
        }
    }

    public void Dispose()
    {
        Flush();
        workers.Dispose();
        foreach (var shard in shards)
            shard.Dispose();
        traffic.Dispose();
    }

    private void Deliver(ServerShard shard, ShardEvent entry, Mailbox<ShardEvent>.Batch batch)
    {
        var connected = entry.Peer;
        switch (entry.Kind)
        {
            case ShardEventKind.Connected:
                peers[connected!.PeerId] = connected;
                events?.OnPeerConnected(connected.PeerId, entry.Text ?? "");
                break;
            case ShardEventKind.Message:
                if (peers.ContainsKey(connected!.PeerId))
                    events?.OnPeerMessage(connected.PeerId, batch.Bytes(entry.At, entry.Length));
                break;
            case ShardEventKind.Left or ShardEventKind.Lost:
                if (peers.Remove(connected!.PeerId))
                {
                    var cause = entry.Kind == ShardEventKind.Left ? DisconnectCause.ClientRequest : DisconnectCause.Timeout;
                    events?.OnPeerDisconnected(connected.PeerId, cause, entry.Text ?? "");
                }
                break;
            case ShardEventKind.Unconnected:
                if (UnconnectedHandler?.Invoke(batch.Bytes(entry.At, entry.Length)) is { } reply)
                {
                    shard.QueueReply(reply, entry.From!);
                    shard.Release();
                }
                break;
        }
    }
}
