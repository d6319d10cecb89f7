using Barrage.Net;

namespace Barrage.Cluster;

/// <summary>How a room server joins a cluster through Redis.</summary>
/// <param name="Redis">The Redis server all room servers of the cluster share.</param>
/// <param name="PublicAddress">Where players on other servers are sent to reach this one.</param>
public sealed record RedisClusterOptions(ServerAddress Redis, ServerAddress PublicAddress)
{
    public const int DefaultLoadThreshold = 3000;

    /// <summary>Players online above which a new room is made on the least-loaded live server instead of this one.</summary>
    public int LoadThreshold { get; init; } = DefaultLoadThreshold;

    /// <summary>Redis's password (its requirepass), or null for none. Read from the environment, never from the command line.</summary>
    public string? Password { get; init; }

    /// <summary>How often this server tells Redis it is alive and reads who else is.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>A server that has not beaten for this long has left the cluster, and its rooms with it.</summary>
    public TimeSpan TimeToLive { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a server waits for another to answer a seat request before refusing the join.</summary>
    public TimeSpan SeatAnswerTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The protocol version the server speaks: servers list and send players only to servers of their own.</summary>
    public string Version { get; init; } = Barrage.Net.NetworkDefaults.Version;

    /// <summary>
    /// Stays out of the directory until <see cref="RedisRoomCluster.SetAddressProblem"/> says the
    /// public address reaches this server; off where games reach servers by other means (tests in one process).
    /// </summary>
    public bool CheckPublicAddress { get; init; }

    /// <summary>The environment variable that holds Redis's password, so it never shows in a process list or a log.</summary>
    public const string PasswordVariable = "BARRAGE_REDIS_PASSWORD";
}
