namespace Barrage.Net.Server;

/// <summary>
/// One connected peer: who it is, what it may still send, and where it stands (<see cref="Phase"/>),
/// which changes only through the methods below, each named for what happened.
/// </summary>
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

    /// <summary>What the server may send in answer to this peer's lobby requests, by what the peer sent.</summary>
    public AnswerAllowance Answers { get; } = new();
    public TimeSpan ConnectedAt { get; } = connectedAt;

    public string NickName { get; set; } = "";
    public Dictionary<string, object?> Properties { get; } = [];

    /// <summary>Until when a seat another server reserved for this peer's redirect is held: one at a time.</summary>
    public TimeSpan RedirectHeldUntil { get; set; }

    /// <summary>The session secret the transport holds for the peer; null over a transport without one.</summary>
    public byte[]? ResumeSecret { get; init; }

    /// <summary>A seat of a room another server handed here, held for its player; nobody in the room saw it go away.</summary>
    public bool WasHandedOver { get; init; }

    public PeerPhase Phase { get; private set; } = new Introducing();

    /// <summary>Introduced and still connected.</summary>
    public bool IsReady => Phase is Ready or AskingForRoom or InRoom;

    public bool InLobby => Phase is Ready { InLobby: true } or AskingForRoom { InLobby: true };
    public ServerRoom? Room => Phase.Seated?.Room;
    public int ActorNumber => Phase.Seated?.ActorNumber ?? 0;

    /// <summary>The SHA-256 of the secret the client chose for the room request being handled, when it sent one.</summary>
    public byte[]? RoomCommitment => Phase switch
    {
        Ready ready => ready.Commitment,
        AskingForRoom asking => asking.Commitment,
        _ => null,
    };

    /// <summary>A room request waits for the cluster's answer; another one is refused until it comes.</summary>
    public bool RoomRequestPending => Phase is AskingForRoom;

    /// <summary>The peer left, or lost its connection while its seat is kept.</summary>
    public bool IsGone => Phase is Gone or Away;

    /// <summary>Set while the peer sits in a room: what it needs to take its seat back after a lost connection.</summary>
    public SeatLog? Seat => Phase.Seated?.Seat;

    /// <summary>A player whose connection was lost and whose seat is kept for it.</summary>
    public bool IsInactive => Phase is Away;

    /// <summary>When the seat of an inactive player is given up.</summary>
    public TimeSpan? InactiveUntil => (Phase as Away)?.Until;

    /// <summary>A session may ask for a seat back once.</summary>
    public bool TriedResume { get; private set; }

    /// <summary>View id blocks handed out in the current room; a spawn must use an id from one of them.</summary>
    public IReadOnlyList<(int First, int Count)> ViewIdBlocks => Phase.Seated?.ViewIdBlocks ?? [];

    public bool OwnsViewIdBlockOf(int viewId) =>
        Phase.Seated?.ViewIdBlocks.Exists(b => viewId >= b.First && viewId < b.First + b.Count) ?? false;

    /// <summary>The hello was accepted.</summary>
    public void Welcomed() => MoveTo(Phase is Introducing ? new Ready(InLobby: false) : Phase);

    public void JoinedLobby() => MoveTo(Phase switch
    {
        Ready ready => ready with { InLobby = true },
        AskingForRoom asking => asking with { InLobby = true },
        _ => Phase,
    });

    public void LeftLobby() => MoveTo(Phase switch
    {
        Ready ready => ready with { InLobby = false },
        AskingForRoom asking => asking with { InLobby = false },
        _ => Phase,
    });

    /// <summary>A room request came; outside a room its commitment is the one a redirect is bound to. Elsewhere it is refused.</summary>
    public void RoomRequested(byte[]? commitment) => MoveTo(Phase is Ready ready ? ready with { Commitment = commitment } : Phase);

    /// <summary>The room request now waits for the cluster.</summary>
    public void AwaitingCluster() => MoveTo(Phase is Ready ready ? new AskingForRoom(ready.InLobby, ready.Commitment) : Phase);

    /// <summary>The cluster answered the room request; what the answer brings follows from here.</summary>
    public void ClusterAnswered() => MoveTo(Phase is AskingForRoom asking ? new Ready(asking.InLobby, asking.Commitment) : Phase);

    /// <summary>A seat in the room; the lobby was left on the way in.</summary>
    public void Entered(ServerRoom room, int actorNumber, SeatLog? seat) => MoveTo(new InRoom(room, actorNumber, seat, []));

    public void GrantedViewIds(int first, int count) => Phase.Seated?.ViewIdBlocks.Add((first, count));

    /// <summary>Out of the room: a connected player is back outside, one whose seat was kept is gone for good.</summary>
    public void LeftRoom() => MoveTo(Phase switch
    {
        InRoom => new Ready(InLobby: false),
        Away => new Gone(),
        _ => Phase,
    });

    /// <summary>The connection was lost and the seat is kept until <paramref name="until"/>.</summary>
    public void SeatKept(TimeSpan until) => MoveTo(Phase is InRoom seated ? new Away(seated, until) : Phase);

    /// <summary>The room is being handed to another server; the seat is held still until the answer.</summary>
    public void HandingOff() => MoveTo(Phase is InRoom seated ? new HandingOff(seated, []) : Phase);

    /// <summary>The other server refused the room: the seat is this session's again; the messages that waited are returned.</summary>
    public List<byte[]> HandOffRefused()
    {
        if (Phase is not HandingOff handing)
            return [];
        MoveTo(handing.Held);
        return handing.Waiting;
    }

    /// <summary>The other server holds the seat now: this session is told where and has nothing more here.</summary>
    public void HandedOff() => MoveTo(Phase is HandingOff ? new Gone() : Phase);

    /// <summary>The connection ended; a seat that is kept stays with the phase that keeps it.</summary>
    public void Disconnected() => MoveTo(Phase is Away ? Phase : new Gone());

    /// <summary>Whether this is the session's first ask for a seat back; it may ask once.</summary>
    public bool FirstResumeTry()
    {
        bool first = !TriedResume;
        TriedResume = true;
        return first;
    }

    /// <summary>
    /// This session takes over the seat of <paramref name="seated"/>, which proved to be the same
    /// player's: room, number, log and view ids move over, the seat answers to this session's secret,
    /// and the old session is gone.
    /// </summary>
    public void TookSeatOf(PeerSession seated)
    {
        var seat = seated.Phase.Seated!;
        seat.Seat!.Secret = ResumeSecret!;
        seated.MoveTo(new Gone());
        MoveTo(seat);
    }

    private void MoveTo(PeerPhase next) => Phase = next;
}
