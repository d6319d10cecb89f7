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

    /// <summary>
    /// The rooms waiting for a player, of one protocol version, for quick match: "server|room",
    /// scored by when the room started waiting (Redis's clock), so the head waited longest.
    /// </summary>
    public static string QuickQueue(string version) => "barrage:quick:" + version;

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

    // Quick match in one step: the head of the queue whose server is live is taken (entries of
    // servers gone are dropped on the way); when none is left, this server claims the new room's
    // name as ClaimName does and queues the room in the same step, so a player asking a moment
    // later takes it. Returns the entry taken, '' when the new room was queued, or '!' and the
    // holder's id when a live server's rooms hold the name.
    public const string ClaimQuickMatch = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        for _ = 1, 64 do
          local head = redis.call('ZRANGE', KEYS[1], 0, 0)
          if #head == 0 then break end
          redis.call('ZREM', KEYS[1], head[1])
          local server = string.match(head[1], '^([^|]*)|')
          if server and redis.call('EXISTS', 'barrage:server:' .. server) == 1 then
            return head[1]
          end
        end
        for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[2], now - tonumber(ARGV[4]), '+inf')) do
          if id ~= ARGV[1] and redis.call('EXISTS', 'barrage:server:' .. id) == 1 and redis.call('HEXISTS', 'barrage:rooms:' .. id, ARGV[3]) == 1 then
            return '!' .. id
          end
        end
        redis.call('HSETNX', KEYS[3], ARGV[3], '~claim')
        redis.call('PEXPIRE', KEYS[3], ARGV[4])
        redis.call('ZADD', KEYS[1], now, ARGV[1] .. '|' .. ARGV[2])
        return ''
        """;

    // This server's rooms that started waiting join the queue (an entry already there keeps its
    // place), those that stopped waiting or closed leave it. ARGV: adds, then removes, each "server|room".
    public const string UpdateQuickQueue = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local adds = tonumber(ARGV[1])
        for i = 2, adds + 1 do redis.call('ZADD', KEYS[1], 'NX', now, ARGV[i]) end
        for i = adds + 2, #ARGV do redis.call('ZREM', KEYS[1], ARGV[i]) end
        return 1
        """;
}
