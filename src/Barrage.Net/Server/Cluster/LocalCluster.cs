namespace Barrage.Net.Server.Cluster;

/// <summary>
/// A cluster of one: the embedded game server and a single dedicated server. Every name is free
/// once this server's own rooms do not hold it, and every room is made here.
/// </summary>
public sealed class LocalCluster : IRoomCluster
{
    public ServerLoad Others => default;

    public ClusterStatus Status => ClusterStatus.Alone;

    public void Poll(IClusterEvents events)
    {
    }

    public void Publish(IReadOnlyList<ClusterListing> changed, IReadOnlyList<string> closed)
    {
    }

    public void ReportLoad(ServerLoad load)
    {
    }

    public void ClaimName(string name, Action<string?> done) => done(null);

    public void Drain()
    {
    }

    public string? PlaceHandOff(IReadOnlyCollection<string> tried) => null;

    public string? PlaceCreate() => null;

    public void RequestSeat(string serverId, SeatRequest request, Action<SeatAnswer> done) =>
        done(SeatAnswer.Refused(Protocol.ErrorCode.RoomNotFound, "There is no other server."));

    public void AnswerSeat(SeatRequest request, SeatAnswer answer)
    {
    }

    public void Dispose()
    {
    }
}
