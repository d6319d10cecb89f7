using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Barrage.Net.Protocol;
using Barrage.Net.Transport.Sessions;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// One shard of the server's network: a socket (sharing the server's port with the other shards',
/// so the system spreads the players over them by their addresses), a LiteNetLib manager in manual
/// mode and the session layer under it. One network thread at a time serves it
/// (<see cref="NetworkWorkers"/>): receives, acknowledges, posts what its peers said for the
/// server, sends what the server queued for them, and moves the library's clocks.
/// </summary>
internal sealed class ServerShard : LiteNetEventListener, IDisposable
{
    /// <summary>How often the library's clocks move: pings, resends, timeouts, acknowledgements not yet sent.</summary>
    private static readonly TimeSpan UpdateInterval = TimeSpan.FromMilliseconds(15);

    /// <summary>
    /// The most one update moves the library's clocks: after a stall of the thread the peers'
    /// datagrams are still waiting in the socket, so they must not count as silent for it.
    /// </summary>
    private static readonly TimeSpan LongestUpdateStep = TimeSpan.FromMilliseconds(100);

    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    /// <summary>The socket's receive buffer asked for: some tens of milliseconds of thousands of players' datagrams (the system may give less).</summary>
    private const int ReceiveBufferBytes = 8 << 20;

    private readonly ServerNetManager manager;
    private readonly ServerSessionLayer sessions;
    private readonly PeerAdmission admission;
    private readonly NetworkFaults faults;
    private readonly string connectionKey;
    private readonly Action postedToServer;
    private readonly Mailbox<ShardEvent> events = new();
    private readonly Mailbox<ShardCommand> commands = new();
    private readonly List<ConnectedPeer> owedAcknowledgements = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastUpdate;
    private TimeSpan lastSweep;
    private bool connectedInAccept;

    /// <param name="sharesPort">The port is shared with the server's other shards.</param>
    /// <param name="postedToServer">Called on the serving thread after it posted events, to have the server handle them.</param>
    public ServerShard(int number, IPAddress bindAddress, int port, bool sharesPort, TimeSpan disconnectTimeout,
        string connectionKey, PeerAdmission admission, ServerSessionLayer sessions, NetworkFaults faults, Action postedToServer)
    {
        this.faults = faults;
        this.connectionKey = connectionKey;
        this.admission = admission;
        this.sessions = sessions;
        this.postedToServer = postedToServer;
        manager = new ServerNetManager(this, sessions, faults)
        {
            DisconnectTimeout = (int)disconnectTimeout.TotalMilliseconds,
            PingInterval = LiteNetDelivery.PingIntervalFor(disconnectTimeout),
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            ReuseAddress = sharesPort,
            // Packets return to the pool once sent or acknowledged; with thousands of peers many are
            // out at once (tens of thousands when thousands of players fall behind), and a pool that
            // runs dry allocates and feeds the collector. It holds only what was once out, so a
            // duel's embedded server keeps a handful.
            PacketPoolSize = 65536,
            // Without it the library would reassemble a peer's message of any size before our
            // 8 KiB check sees it; with it at most a few dozen fragments wait per message.
            MaxFragmentsCount = LiteNetDelivery.FragmentsFor(ProtocolLimits.MaxServerMessageBytes),
        };
        if (!manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        if (sharesPort)
            manager.KeepPortToThisUser();
        manager.WidenReceiveBuffer(ReceiveBufferBytes);
        sessions.Attach(manager);
        Number = number;
        Socket = manager.Socket!;
    }

    /// <summary>The shard's number, from 0; its home thread has the same number.</summary>
    public int Number { get; }

    public Socket Socket { get; }

    /// <summary>The network thread that serves the shard now (<see cref="NetworkWorkers"/>).</summary>
    public volatile int Owner;

    /// <summary>Wakes the thread that serves the shard; set once by <see cref="NetworkWorkers"/>.</summary>
    public Action<ServerShard>? WakeOwner { get; set; }

    /// <summary>The server queued work here that its thread has not done yet.</summary>
    public bool HasWork => commands.HasPosted;

    /// <summary>How long until the library's clocks are due to move; a shard without peers has no clocks to move.</summary>
    public TimeSpan UntilUpdate => manager.FirstPeer == null ? TimeSpan.MaxValue : lastUpdate + UpdateInterval - clock.Elapsed;

    public int LocalPort => manager.LocalPort;

    /// <summary>Whether network threads may share a port here: Linux spreads a shared port's datagrams over its sockets by the sender.</summary>
    public static bool CanSharePorts => OperatingSystem.IsLinux();

    /// <summary>
    /// Sockets that share a port would also share it with a second server started on it by
    /// mistake, so the port is first bound alone, and a taken port fails as it would unshared.
    /// </summary>
    public static void ThrowIfPortTaken(IPAddress address, int port)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(address, port));
    }

    public ServerSessionLayer Sessions => sessions;

    /// <summary>What the serving thread posted for the server.</summary>
    public Mailbox<ShardEvent> Events => events;

    /// <summary>Queues the peer to be sent (server's thread); it goes out at the next <see cref="Release"/>.</summary>
    public void QueueSend(ConnectedPeer peer)
    {
        if (Interlocked.Exchange(ref peer.QueuedFlag, 1) == 0)
            commands.Writing.Entries.Add(new ShardCommand(ShardCommandKind.Send, peer, null, null));
    }

    /// <summary>Closes the peer after what was queued for it has gone out (server's thread).</summary>
    public void QueueDisconnect(ConnectedPeer peer, byte[] goodbye) =>
        commands.Writing.Entries.Add(new ShardCommand(ShardCommandKind.Disconnect, peer, goodbye, null));

    /// <summary>Sends a datagram outside any connection (server's thread), a discovery answer.</summary>
    public void QueueReply(byte[] reply, IPEndPoint to) =>
        commands.Writing.Entries.Add(new ShardCommand(ShardCommandKind.Reply, null, reply, to));

    /// <summary>Peers and other work the server's thread queued since its last <see cref="Release"/>.</summary>
    public int Queued => commands.Writing.Entries.Count;

    /// <summary>
    /// Takes the queued peers to be sent by the thread that handled the messages rather than waking
    /// this one, when sends are all that is queued: for a few peers a wake costs more than the
    /// sending. They are sent now, or added to <paramref name="later"/> for that thread to send
    /// with <see cref="SendTaken"/> once it has let go of the server.
    /// </summary>
    public bool TryTakeSends(List<ConnectedPeer>? later)
    {
        var queued = commands.Writing.Entries;
        foreach (var command in queued)
        {
            if (command.Kind != ShardCommandKind.Send)
                return false;
        }
        foreach (var command in queued)
        {
            if (later != null)
                later.Add(command.Peer!);
            else
                SendTaken(command.Peer!);
        }
        commands.Writing.Clear();
        return true;
    }

    /// <summary>Sends a peer taken with <see cref="TryTakeSends"/>; a message queued for it meanwhile queues it again or goes with this send.</summary>
    public static void SendTaken(ConnectedPeer peer)
    {
        Volatile.Write(ref peer.QueuedFlag, 0);
        Send(peer);
    }

    /// <summary>Hands what the server queued to the serving thread and wakes it.</summary>
    public void Release()
    {
        if (commands.Post(static (command, _) => command))
            WakeOwner?.Invoke(this);
    }

    /// <summary>Called once no thread serves the shard any more: what the server queued last (goodbyes) is carried out here.</summary>
    public void Dispose()
    {
        RunCommands();
        manager.Stop(sendDisconnectMessages: true);
        manager.FreeBuffers();
    }

    /// <summary>One turn of the serving thread: what arrived, what the server queued, the library's clocks when due.</summary>
    public void Serve()
    {
        manager.ReceiveWaiting(manager.MaxPacketPerManualReceive);
        foreach (var peer in owedAcknowledgements)
        {
            peer.OwesAcknowledgement = false;
            Send(peer);
        }
        owedAcknowledgements.Clear();
        if (events.Post(static (entry, shift) => entry with { At = entry.At + shift }))
            postedToServer();
        RunCommands();
        var now = clock.Elapsed;
        if (now - lastUpdate >= UpdateInterval)
        {
            var step = now - lastUpdate;
            manager.UpdatePeers((float)(step < LongestUpdateStep ? step : LongestUpdateStep).TotalMilliseconds);
            lastUpdate = now;
            // Peers that went (timed out) in the update are posted with the rest.
            if (events.Post(static (entry, shift) => entry with { At = entry.At + shift }))
                postedToServer();
        }
        if (now - lastSweep >= SweepInterval)
        {
            lastSweep = now;
            sessions.ForgetIdleSessions();
        }
    }

    private void RunCommands()
    {
        if (!commands.HasPosted)
            return;
        var batch = commands.Take();
        foreach (var command in batch.Entries)
        {
            switch (command.Kind)
            {
                case ShardCommandKind.Send:
                    SendTaken(command.Peer!);
                    break;
                case ShardCommandKind.Disconnect:
                    Close(command.Peer!, command.Data!);
                    break;
                case ShardCommandKind.Reply:
                    manager.SendUnconnectedMessage(command.Data!, command.To!);
                    break;
            }
        }
        batch.Clear();
    }

    /// <summary>Sends the peer's queue unless it went away; a fault inside the library costs only this peer's flush.</summary>
    private static void Send(ConnectedPeer peer)
    {
        try
        {
            ServerNetManager.Flush(peer);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            peer.Shard.faults.Caught($"sending to peer {peer.PeerId}", error);
        }
    }

    private void Close(ConnectedPeer peer, byte[] goodbye)
    {
        peer.ClosedByServer = true;
        CountOut(peer);
        // What was queued for the peer (a refusal's explanation, say) goes out before the goodbye.
        Send(peer);
        manager.DisconnectPeer(peer.Peer, goodbye);
    }

    public override void OnConnectionRequest(LiteConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        string? refusal = admission.TryTake(request.RemoteEndPoint);
        if (refusal != null)
        {
            request.Reject(DisconnectReason.Encode(DisconnectCause.Refused, refusal));
            sessions.Close(sessions.SessionAt(request.RemoteEndPoint));
            return;
        }
        connectedInAccept = false;
        var accepted = request.AcceptIfKey(connectionKey);
        if (connectedInAccept)
            return;
        // No new peer came of it: a wrong key, or a repeated request of a peer already connected.
        admission.GiveBack(address);
        if (accepted == null)
            sessions.Close(sessions.SessionAt(request.RemoteEndPoint));
    }

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        connectedInAccept = true;
        var connected = new ConnectedPeer(admission.NextPeerId(), peer, sessions.SessionAt(peer), this);
        peer.Tag = connected;
        events.Writing.Entries.Add(new ShardEvent(ShardEventKind.Connected, connected, 0, 0, peer.ToString() ?? ""));
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ConnectedPeer connected)
            return;
        CountOut(connected);
        if (connected.ClosedByServer)
            return;
        // A goodbye from the game is a leave; anything else lost the peer, which may come back.
        var kind = info.Reason == LiteNetLib.DisconnectReason.RemoteConnectionClose ? ShardEventKind.Left : ShardEventKind.Lost;
        events.Writing.Entries.Add(new ShardEvent(kind, connected, 0, 0, Describe(info.Reason)));
    }

    public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is ConnectedPeer connected && !connected.ClosedByServer)
        {
            // A reliable message is acknowledged at the end of this receive rather than at the next update.
            if (deliveryMethod != DeliveryMethod.Unreliable && !connected.OwesAcknowledgement)
            {
                connected.OwesAcknowledgement = true;
                owedAcknowledgements.Add(connected);
            }
            var message = reader.GetRemainingBytesSpan();
            int at = events.Writing.Store(message);
            events.Writing.Entries.Add(new ShardEvent(ShardEventKind.Message, connected, at, message.Length, null));
        }
        reader.Recycle();
    }

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var datagram = reader.GetRemainingBytesSpan();
        int at = events.Writing.Store(datagram);
        events.Writing.Entries.Add(new ShardEvent(ShardEventKind.Unconnected, null, at, datagram.Length, null, remoteEndPoint));
        reader.Recycle();
    }

    private void CountOut(ConnectedPeer connected)
    {
        if (connected.CountedOut)
            return;
        connected.CountedOut = true;
        sessions.Close(connected.Session);
        admission.GiveBack(connected.Peer.Address);
    }

    private static string Describe(LiteNetLib.DisconnectReason reason) => reason switch
    {
        LiteNetLib.DisconnectReason.Timeout => "timed out",
        LiteNetLib.DisconnectReason.RemoteConnectionClose => "the game closed the connection",
        _ => reason.ToString(),
    };
}

internal enum ShardEventKind : byte
{
    Connected,
    Message,
    Left,
    Lost,
    Unconnected,
}

/// <summary>What a network thread tells the server's thread; a message's bytes are in its batch at <see cref="At"/>.</summary>
internal readonly record struct ShardEvent(ShardEventKind Kind, ConnectedPeer? Peer, int At, int Length, string? Text, IPEndPoint? From = null);

internal enum ShardCommandKind : byte
{
    Send,
    Disconnect,
    Reply,
}

/// <summary>What the server's thread asks a network thread to do.</summary>
internal readonly record struct ShardCommand(ShardCommandKind Kind, ConnectedPeer? Peer, byte[]? Data, IPEndPoint? To);
