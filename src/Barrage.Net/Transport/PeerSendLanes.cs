namespace Barrage.Net.Transport;

/// <summary>
/// Sends what the server queued for its peers. Sending a datagram is the dearest step of a relay
/// (the system call does most of the work), so once the server is busy (a flush of many peers) the
/// sending moves to a few lane threads while the server's thread goes on receiving and handling.
/// Each peer belongs to one lane by its id, so no two threads ever push out the same peer at once;
/// queuing a message for a peer while its lane sends is what the library allows any thread to do.
/// Until then, and with no lanes, everything is sent on the server's thread at the flush; a small
/// share for a lane that is idle is sent there too, as waking the lane would cost more.
/// </summary>
internal sealed class PeerSendLanes : IDisposable
{

    private readonly int laneCount;
    private readonly List<ConnectedPeer> inline = [];
    private Lane[]? lanes;

    /// <param name="laneCount">Threads that send once the server is busy; 0 sends on the server's thread alone.</param>
    public PeerSendLanes(int laneCount) => this.laneCount = laneCount;

    public static int DefaultLaneCount => Math.Clamp(Environment.ProcessorCount / 4, 0, 3);

    /// <summary>A flush of this many peers starts the lanes (tests lower it to make the lanes carry everything).</summary>
    internal int StartAt { get; set; } = 192;

    /// <summary>A lane's share smaller than this is sent on the server's thread when the lane is idle: waking a thread costs more.</summary>
    internal int LaneBatch { get; set; } = 48;

    /// <summary>Marks the peer to be sent at the next <see cref="Release"/>; called on the server's thread.</summary>
    public void Queue(ConnectedPeer peer)
    {
        if (Interlocked.Exchange(ref peer.QueuedFlag, 1) == 1)
            return;
        if (lanes == null)
            inline.Add(peer);
        else
            lanes[peer.PeerId % lanes.Length].Queue(peer);
    }

    /// <summary>Sends what was queued: on the server's thread while it is quiet, else handed to the lanes.</summary>
    public void Release()
    {
        if (lanes == null && laneCount > 0 && inline.Count >= StartAt)
            StartLanes();
        if (lanes == null)
        {
            foreach (var peer in inline)
                Send(peer);
            inline.Clear();
            return;
        }
        foreach (var lane in lanes)
            lane.Release(LaneBatch);
    }

    /// <summary>Waits until every lane has sent all it was given, so the server's thread may update peers itself.</summary>
    public void Quiesce()
    {
        if (lanes == null)
            return;
        foreach (var lane in lanes)
            lane.WaitUntilIdle();
    }

    /// <summary>True when no lane is sending, so the server's thread may update peers without waiting.</summary>
    public bool IsIdle => lanes == null || Array.TrueForAll(lanes, lane => lane.IsIdle);

    public void Dispose()
    {
        if (lanes == null)
            return;
        foreach (var lane in lanes)
            lane.Dispose();
    }

    /// <summary>
    /// Sends the peer's queue unless it went away; a message queued meanwhile queues the peer again.
    /// A fault inside the library is logged as the library logs its own thread's faults, and costs
    /// only this peer's flush.
    /// </summary>
    private static void Send(ConnectedPeer peer)
    {
        Volatile.Write(ref peer.QueuedFlag, 0);
        try
        {
            if (peer.Peer.ConnectionState == LiteNetLib.ConnectionState.Connected)
                ServerNetManager.Flush(peer.Peer);
        }
        catch (Exception error)
        {
            LiteNetLib.NetDebug.Logger?.WriteNet(LiteNetLib.NetLogLevel.Error, $"sending to peer {peer.PeerId} failed: {error}");
        }
    }

    private void StartLanes()
    {
        lanes = [.. Enumerable.Range(1, laneCount).Select(i => new Lane(i))];
        // Peers queued before the lanes existed are sent by the lanes like the rest.
        foreach (var peer in inline)
            lanes[peer.PeerId % lanes.Length].Queue(peer);
        inline.Clear();
    }

    /// <summary>One sending thread and the peers handed to it.</summary>
    private sealed class Lane : IDisposable
    {
        private readonly Thread thread;
        private readonly Lock gate = new();
        private readonly SemaphoreSlim wake = new(0);
        private List<ConnectedPeer> gathering = [];
        private List<ConnectedPeer> handed = [];
        private List<ConnectedPeer> sending = [];
        private int busy;
        private volatile bool stopping;

        public Lane(int number)
        {
            thread = new Thread(Run) { IsBackground = true, Name = $"Barrage room server send {number}" };
            thread.Start();
        }

        public void Queue(ConnectedPeer peer) => gathering.Add(peer);

        public void Release(int laneBatch)
        {
            if (gathering.Count == 0)
                return;
            // An idle lane gets work only from this thread, so its peers may be sent here meanwhile.
            if (gathering.Count < laneBatch && IsIdle)
            {
                foreach (var peer in gathering)
                    Send(peer);
                gathering.Clear();
                return;
            }
            bool wasIdle;
            lock (gate)
            {
                wasIdle = handed.Count == 0 && busy == 0;
                handed.AddRange(gathering);
                busy = 1;
            }
            gathering.Clear();
            if (wasIdle)
                wake.Release();
        }

        public bool IsIdle => Volatile.Read(ref busy) == 0;

        /// <summary>A lane sends a batch in well under a millisecond, so the wait spins and yields rather than sleeps.</summary>
        public void WaitUntilIdle()
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref busy) != 0)
                wait.SpinOnce(sleep1Threshold: -1);
        }

        public void Dispose()
        {
            stopping = true;
            wake.Release();
            thread.Join();
            wake.Dispose();
        }

        private void Run()
        {
            while (true)
            {
                wake.Wait();
                if (stopping)
                    return;
                while (true)
                {
                    lock (gate)
                    {
                        if (handed.Count == 0)
                        {
                            Volatile.Write(ref busy, 0);
                            break;
                        }
                        (handed, sending) = (sending, handed);
                    }
                    foreach (var peer in sending)
                        Send(peer);
                    sending.Clear();
                }
            }
        }
    }
}
