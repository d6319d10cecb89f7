using Barrage.Net.Protocol;
using Barrage.Net.Server.Cluster;

namespace Barrage.Cluster;

/// <summary>
/// Another live server as this one knows it: its address, its load, its rooms and the last batch
/// of changes applied from it. Used on the room server's thread only.
/// </summary>
internal sealed class PeerServer(string id)
{
    public string Id { get; } = id;
    public string PublicAddress { get; set; } = "";
    public ServerLoad Load { get; set; }

    /// <summary>The server drains: its rooms stay listed, but no new room or player is sent there.</summary>
    public bool Draining { get; set; }

    /// <summary>The sequence number of the last batch (or snapshot) applied; 0 before the first snapshot.</summary>
    public int AppliedSequence { get; set; }
    public bool SnapshotAsked { get; set; }
    public HashSet<string> Rooms { get; } = new(NameRules.RoomNameComparer);

    /// <summary>Largest step between the number applied and a batch's that is taken as batches missed rather than junk.</summary>
    public const int MaxSequenceJump = 100_000;

    public enum Outcome { Applied, Ignored, AskSnapshot, Junk }

    /// <summary>
    /// Applies the batch that follows the last one applied. Anything else is not taken from the
    /// channel: a batch after a gap, a full one or one before the first snapshot asks for a
    /// snapshot of the server's hash, which is what counts; a late one is ignored; a number no
    /// server would send is junk, and a snapshot puts the server right again.
    /// </summary>
    public Outcome Apply(ClusterWire.Batch batch, IClusterEvents events)
    {
        if (AppliedSequence > 0 && Math.Abs((long)batch.Sequence - AppliedSequence) > MaxSequenceJump)
            return Outcome.Junk;
        if (batch.Full || AppliedSequence == 0 || batch.Sequence > AppliedSequence + 1)
            return Outcome.AskSnapshot;
        if (batch.Sequence <= AppliedSequence)
            return Outcome.Ignored;
        AppliedSequence = batch.Sequence;
        foreach (string name in batch.Closed)
        {
            if (Rooms.Remove(name))
                events.RemoteRoomClosed(Id, name);
        }
        foreach (var listing in batch.Changed)
        {
            Rooms.Add(listing.Name);
            events.RemoteRoomChanged(Id, listing);
        }
        return Outcome.Applied;
    }

    /// <summary>A snapshot is newer than what was applied, or what was applied came from junk far ahead of it.</summary>
    public bool Takes(int snapshotSequence) =>
        snapshotSequence > 0 && (snapshotSequence >= AppliedSequence || AppliedSequence - snapshotSequence > MaxSequenceJump);

    /// <summary>The server's rooms as a snapshot or a full batch holds them: what is missing has closed.</summary>
    public void Replace(int sequence, IReadOnlyList<ClusterListing> listings, IClusterEvents events)
    {
        AppliedSequence = sequence;
        var now = new HashSet<string>(listings.Select(l => l.Name), NameRules.RoomNameComparer);
        foreach (string name in Rooms.Where(r => !now.Contains(r)).ToList())
        {
            Rooms.Remove(name);
            events.RemoteRoomClosed(Id, name);
        }
        foreach (var listing in listings)
        {
            Rooms.Add(listing.Name);
            events.RemoteRoomChanged(Id, listing);
        }
    }

    /// <summary>The server left the cluster (or this one lost Redis): its rooms go from the lobby.</summary>
    public void Forget(IClusterEvents events)
    {
        foreach (string name in Rooms)
            events.RemoteRoomClosed(Id, name);
        Rooms.Clear();
    }
}
