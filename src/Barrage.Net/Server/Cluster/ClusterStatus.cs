namespace Barrage.Net.Server.Cluster;

/// <summary>Where a server stands towards its cluster; the numbers are what the metrics report.</summary>
public enum ClusterState
{
    /// <summary>Not in any directory: a server of its own, or one a check keeps out (see the reason).</summary>
    Alone = 0,
    InDirectory = 1,
    RedisLost = 2,
    /// <summary>Taking no new players while its rooms end.</summary>
    Draining = 3,
}

/// <summary>
/// The cluster state and, when the server should take no players, why not. Read by the health
/// check and the metrics from any thread; the cluster replaces the whole value when it changes.
/// </summary>
public sealed record ClusterStatus(ClusterState State, string? NotReadyReason = null)
{
    public static readonly ClusterStatus Alone = new(ClusterState.Alone);

    public static readonly ClusterStatus Draining = new(ClusterState.Draining, "draining");

    /// <summary>Takes players: in the directory, or deliberately alone.</summary>
    public bool IsReady => NotReadyReason == null && State is ClusterState.Alone or ClusterState.InDirectory;
}
