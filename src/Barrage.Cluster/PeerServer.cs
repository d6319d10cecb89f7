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

    /// <summary>Applies a batch in order; a batch after a gap (or before the first snapshot) asks for a snapshot.</summary>
    public bool Apply(ClusterWire.Batch batch, IClusterEvents events)
    {
        if (batch.Full)
        {
            Replace(batch.Sequence, batch.Changed, events);
            return false;
        }
        if (batch.Sequence <= AppliedSequence)
            return false;
        bool gap = AppliedSequence == 0 || batch.Sequence != AppliedSequence + 1;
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
        return gap;
    }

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
