namespace Barrage.Net.Server;

/// <summary>One connected peer: who it is, where it is, what it may still send.</summary>
internal sealed class PeerSession(int peerId, string address, TokenBucket bucket, TokenBucket byteBucket,
    TokenBucket sentBucket, TimeSpan connectedAt)
{
    public int PeerId { get; } = peerId;
    public string Address { get; } = address;
    public TokenBucket Bucket { get; } = bucket;
    public TokenBucket ByteBucket { get; } = byteBucket;

    /// <summary>Bytes the server sent because of this peer's requests, charged before its next request.</summary>
    public TokenBucket SentBucket { get; } = sentBucket;
    public long BytesCaused { get; set; }
    public TimeSpan ConnectedAt { get; } = connectedAt;

    public bool IsReady { get; set; }
    public string NickName { get; set; } = "";
    public Dictionary<string, object?> Properties { get; } = [];
    public bool InLobby { get; set; }

    public ServerRoom? Room { get; set; }

    /// <summary>The commitment to the seat key the client made for the room request being handled, when it sent one.</summary>
    public byte[]? RoomCommitment { get; set; }

    /// <summary>Until when a seat another server reserved for this peer's redirect is held: one at a time.</summary>
    public TimeSpan RedirectHeldUntil { get; set; }

    /// <summary>A room request waits for the cluster's answer; another one is refused until it comes.</summary>
    public bool RoomRequestPending { get; set; }

    /// <summary>Set when the peer left, so an answer of the cluster that comes later finds nobody to tell.</summary>
    public bool IsGone { get; set; }
    public int ActorNumber { get; set; }

    /// <summary>The session secret the transport holds for the peer; null over a transport without one.</summary>
    public byte[]? ResumeSecret { get; set; }

    /// <summary>Set while the peer sits in a room: what it needs to take its seat back after a lost connection.</summary>
    public SeatLog? Seat { get; set; }

    /// <summary>A player whose connection was lost and whose seat is kept for it.</summary>
    public bool IsInactive => Seat?.InactiveUntil != null;

    /// <summary>A session may ask for a seat back once.</summary>
    public bool TriedResume { get; set; }

    /// <summary>View id blocks handed out in the current room; a spawn must use an id from one of them.</summary>
    public List<(int First, int Count)> ViewIdBlocks { get; } = [];

    public bool OwnsViewIdBlockOf(int viewId) => ViewIdBlocks.Exists(b => viewId >= b.First && viewId < b.First + b.Count);
}
