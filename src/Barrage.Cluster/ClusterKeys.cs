namespace Barrage.Cluster;

/// <summary>The Redis keys and channels of a cluster, and the scripts that keep them consistent (each runs atomically).</summary>
internal static class ClusterKeys
{
    public const string Servers = "barrage:servers";
    public const string LobbyChannel = "barrage:lobby";
    public const string SequenceField = "~seq";
    public const string ClaimValue = "~claim";

    public static string Server(string id) => "barrage:server:" + id;

    public static string Rooms(string id) => "barrage:rooms:" + id;

    public static string Inbox(string id) => "barrage:to:" + id;

    /// <summary>Which live server claims a public address: two servers never share one.</summary>
    public static string Address(string publicAddress) => "barrage:address:" + publicAddress;

    /// <summary>Room names are one name in any case, as on one server.</summary>
    public static string Field(string roomName) => roomName.ToUpperInvariant();

    // Redis's own clock stamps every beat, so the servers' clocks need not agree. A public address
    // another live server claims keeps this server out: the answer is then -1 and that server's id.
    // Otherwise returns whether this server's key was there before (0 after a start or a gap longer
    // than the key's life), the rows of its room hash, then id and description of every live server.
    public const string Heartbeat = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local ttl = tonumber(ARGV[3])
        local claimant = redis.call('GET', KEYS[4])
        if claimant and claimant ~= ARGV[1] and redis.call('EXISTS', 'barrage:server:' .. claimant) == 1 then
          return { -1, claimant }
        end
        redis.call('SET', KEYS[4], ARGV[1], 'PX', ttl)
        local had = redis.call('EXISTS', KEYS[2])
        redis.call('SET', KEYS[2], ARGV[2], 'PX', ttl)
        redis.call('ZADD', KEYS[1], now, ARGV[1])
        redis.call('PEXPIRE', KEYS[3], ttl)
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now - 20 * ttl)
        local out = { had, redis.call('HLEN', KEYS[3]) }
        for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], now - ttl, '+inf')) do
          local info = redis.call('GET', 'barrage:server:' .. id)
          if info then
            out[#out + 1] = id
            out[#out + 1] = info
          end
        end
        return out
        """;

    // One poll's changes of one server: its room hash and the message to the other servers' lobbies
    // change together, so a snapshot of the hash holds exactly the batches up to its sequence number.
    public const string PublishBatch = """
        if ARGV[4] == '1' then redis.call('DEL', KEYS[1]) end
        for i = 5, #ARGV, 2 do
          if ARGV[i + 1] == '' then redis.call('HDEL', KEYS[1], ARGV[i]) else redis.call('HSET', KEYS[1], ARGV[i], ARGV[i + 1]) end
        end
        redis.call('HSET', KEYS[1], '~seq', ARGV[1])
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        redis.call('PUBLISH', 'barrage:lobby', ARGV[3])
        return 1
        """;

    // A new room's name: taken when a live server's rooms hold it; otherwise this server holds it
    // until the room is listed or the claim is let go. Returns the holder's id, or '' when claimed.
    public const string ClaimName = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], now - tonumber(ARGV[3]), '+inf')) do
          if id ~= ARGV[1] and redis.call('EXISTS', 'barrage:server:' .. id) == 1 and redis.call('HEXISTS', 'barrage:rooms:' .. id, ARGV[2]) == 1 then
            return id
          end
        end
        redis.call('HSETNX', KEYS[2], ARGV[2], '~claim')
        redis.call('PEXPIRE', KEYS[2], ARGV[3])
        return ''
        """;
}
