using System.Globalization;
using Barrage.Net;
using StackExchange.Redis;

namespace Barrage.LoadTest;

/// <summary>
/// What Redis says of itself (INFO cpu and INFO stats), read over a connection of the tool's own:
/// CPU time, commands processed and bytes in and out so far. Two samples give a window's figures.
/// </summary>
internal sealed class RedisFigures : IDisposable
{
    private readonly ConnectionMultiplexer redis;

    /// <summary>INFO is an admin command to the client library; this is the run's own Redis on loopback.</summary>
    public RedisFigures(ServerAddress address)
    {
        try
        {
            redis = ConnectionMultiplexer.Connect(new ConfigurationOptions { EndPoints = { { address.Host, address.Port } }, AllowAdmin = true });
        }
        catch (RedisException error)
        {
            throw new InvalidOperationException($"cannot read Redis's figures at {address}: {error.Message}", error);
        }
    }

    /// <summary>The rooms in the cluster's lobby order of this build's version: every server's listed rooms as Redis holds them.</summary>
    public long ListedRooms() => redis.GetDatabase().SortedSetLength(Barrage.Cluster.ClusterKeys.Order(NetworkDefaults.Version));

    public RedisSample Sample()
    {
        Dictionary<string, string> fields;
        try
        {
            var server = redis.GetServer(redis.GetEndPoints()[0]);
            fields = server.Info("cpu").Concat(server.Info("stats")).SelectMany(group => group)
                .ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.Ordinal);
        }
        catch (RedisException error)
        {
            throw new InvalidOperationException($"cannot read Redis's figures: {error.Message}", error);
        }
        double Number(string name) => fields.TryGetValue(name, out string? text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            ? value
            : throw new InvalidOperationException($"Redis's INFO has no \"{name}\".");
        return new RedisSample(TimeSpan.FromSeconds(Number("used_cpu_sys") + Number("used_cpu_user")), (long)Number("total_commands_processed"),
            (long)Number("total_net_input_bytes"), (long)Number("total_net_output_bytes"));
    }

    public void Dispose() => redis.Dispose();
}

internal readonly record struct RedisSample(TimeSpan Cpu, long Commands, long BytesIn, long BytesOut)
{
    public static RedisSample operator -(RedisSample after, RedisSample before) =>
        new(after.Cpu - before.Cpu, after.Commands - before.Commands, after.BytesIn - before.BytesIn, after.BytesOut - before.BytesOut);
}
