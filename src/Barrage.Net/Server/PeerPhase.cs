namespace Barrage.Net.Server;

/// <summary>
/// Where a peer stands on this server: one phase at a time, each holding what it needs.
/// <see cref="PeerSession"/> moves between them; everything else reads them through the session.
/// </summary>
internal abstract record PeerPhase
{
    /// <summary>The seat, from entering a room until it is left or handed on, while the player is away too.</summary>
    public virtual InRoom? Seated => null;
}

/// <summary>Connected; the hello has not come yet.</summary>
internal sealed record Introducing : PeerPhase;

/// <summary>
/// Introduced, outside any room, in the lobby or not. The commitment is the SHA-256 of the secret
/// the client chose for its latest room request, when it sent one: a seat another server reserves is bound to it.
/// </summary>
internal sealed record Ready(bool InLobby, byte[]? Commitment = null) : PeerPhase;

/// <summary>A room request waits for the cluster's answer (a name's claim or another server's seat); another one is refused until it comes.</summary>
internal sealed record AskingForRoom(bool InLobby, byte[]? Commitment) : PeerPhase;

/// <summary>
/// A player of a room. The seat's log is there when the transport gave the connection a secret
/// to prove the seat with; the view id blocks are those handed out in this room, which a spawn must use.
/// Both go with the seat to the connection that takes it back.
/// </summary>
internal sealed record InRoom(ServerRoom Room, int ActorNumber, SeatLog? Seat, List<(int First, int Count)> ViewIdBlocks) : PeerPhase
{
    public override InRoom Seated => this;
}

/// <summary>The connection was lost and the seat is kept for the player until <paramref name="Until"/>.</summary>
internal sealed record Away(InRoom Held, TimeSpan Until) : PeerPhase
{
    public override InRoom Seated => Held;
}

/// <summary>
/// The room is on its way to another server: the peer is sent nothing, and what it sends waits
/// here. When the other server takes the room they are dropped (the game sends them again there);
/// when it refuses, the seat is back and they are handled in order.
/// </summary>
internal sealed record HandingOff(InRoom Held, List<byte[]> Waiting) : PeerPhase;

/// <summary>The peer left or handed its seat on: a cluster answer that comes later finds nobody to tell.</summary>
internal sealed record Gone : PeerPhase;
