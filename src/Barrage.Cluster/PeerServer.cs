using Barrage.Net.Server.Cluster;

namespace Barrage.Cluster;

/// <summary>Another live server as this one knows it from the beats: its address and its load. Used on the room server's thread only.</summary>
internal sealed class PeerServer(string id)
{
    public string Id { get; } = id;
    public string PublicAddress { get; set; } = "";
    public ServerLoad Load { get; set; }

    /// <summary>The server drains: its rooms stay listed, but no new room or player is sent there.</summary>
    public bool Draining { get; set; }
}
