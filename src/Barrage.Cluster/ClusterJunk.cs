using System.Diagnostics;
using System.Diagnostics.Metrics;
using Barrage.Net.Server;

namespace Barrage.Cluster;

/// <summary>
/// What the cluster's Redis held or carried that this server could not take: a message, a
/// listing or a server's description that does not decode. Each is counted (<c>barrage.cluster.malformed</c>, by kind) and logged at
/// most once a minute per kind, with how many came since the last line.
/// </summary>
internal sealed class ClusterJunk(ServerEvents events, Func<TimeSpan> now)
{
    public const string Message = "message";
    public const string Listing = "listing";
    public const string Description = "server description";

    private static readonly Meter Meter = new(RedisRoomCluster.MeterName);
    private static readonly Counter<long> Malformed = Meter.CreateCounter<long>("barrage.cluster.malformed", description: "Malformed cluster messages and listings, by kind");
    private static readonly TimeSpan LogInterval = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, (TimeSpan LoggedAt, long Unlogged)> kinds = [];
    private long total;

    /// <summary>Everything counted since the start.</summary>
    public long Total => Interlocked.Read(ref total);

    /// <summary>Counts one; called on the room server's thread.</summary>
    public void Count(string kind, string detail)
    {
        Interlocked.Increment(ref total);
        Malformed.Add(1, new TagList { { "kind", kind } });
        var at = now();
        if (kinds.TryGetValue(kind, out var seen) && at - seen.LoggedAt < LogInterval)
        {
            kinds[kind] = (seen.LoggedAt, seen.Unlogged + 1);
            return;
        }
        string more = seen.Unlogged > 0 ? $" ({seen.Unlogged} more since the last line)" : "";
        kinds[kind] = (at, 0);
        ServerEventField[] fields = [ServerEventField.Of("kind", kind), ServerEventField.Of("detail", detail),
            .. seen.Unlogged > 0 ? [ServerEventField.Of("more", seen.Unlogged)] : Array.Empty<ServerEventField>()];
        events.Warning("cluster_malformed", $"cluster: dropped a malformed {kind} from Redis: {detail}{more}", fields);
    }
}
