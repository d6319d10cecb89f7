namespace Barrage.Cluster;

/// <summary>The Redis keys and channels of a cluster, and the scripts that keep them consistent (each runs atomically).</summary>
internal static class ClusterKeys
{
    public const string Servers = "barrage:servers";
    public const string SequenceField = "~seq";
    public const string ClaimValue = "~claim";

    public static string Server(string id) => "barrage:server:" + id;

    public static string Rooms(string id) => "barrage:rooms:" + id;

    public static string Inbox(string id) => "barrage:to:" + id;

    /// <summary>
    /// The listed rooms of one protocol version in the lobby's order, as "server|FIELD": scored by
    /// when a room started waiting for a player, or <see cref="OthersScore"/> plus when it stopped
    /// (or was listed without waiting), so a window is a range of ranks.
    /// </summary>
    public static string Order(string version) => "barrage:order:" + version;

    /// <summary>
    /// The same rooms for searching, one entry a word of the name: "WORDS ON\u0001server|FIELD",
    /// all scored 0, so the rooms with a word that begins with a text are one range by name.
    /// </summary>
    public static string Search(string version) => "barrage:search:" + version;

    /// <summary>The names of one server's rooms in the order and search index, so that they can be taken out once the server is gone.</summary>
    public static string Listed(string version, string id) => "barrage:listed:" + version + ":" + id;

    /// <summary>Added to the score of a room that does not wait, so every waiting room ranks above every other.</summary>
    public const long OthersScore = 10_000_000_000_000;

    /// <summary>Which live server claims a public address: two servers never share one.</summary>
    public static string Address(string publicAddress) => "barrage:address:" + publicAddress;

    /// <summary>
    /// The rooms waiting for a player, of one protocol version, for quick match: "server|room",
    /// scored by when the room started waiting (Redis's clock), so the head waited longest.
    /// </summary>
    public static string QuickQueue(string version) => "barrage:quick:" + version;

    /// <summary>Room names are one name in any case, as on one server.</summary>
    public static string Field(string roomName) => roomName.ToUpperInvariant();

    // Redis's own clock in milliseconds, so the servers' clocks need not agree.
    private const string RedisClock = """
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        """;

    // The live server other than this one whose rooms hold a name (or a claim of it): of the
    // version given, or of any version when none is given; nil when there is none.
    private const string NameHolder = RedisClock + "\n" + """
        local function holder(servers, self, field, life, version)
          for _, id in ipairs(redis.call('ZRANGEBYSCORE', servers, now_ms() - life, '+inf')) do
            if id ~= self and redis.call('HEXISTS', 'barrage:rooms:' .. id, field) == 1 then
              local info = redis.call('GET', 'barrage:server:' .. id)
              if info and (not version or string.match(info, '^%S+ %S+ %S+ (%S+) ') == version) then return id end
            end
          end
          return nil
        end
        """;

    // The entries of a room in the search index: from each word of its name to the end, then the member.
    private const string SearchEntries = RedisClock + "\n" + """
        local function entries(member, field)
          local out = {}
          local i = 1
          while i <= #field do
            out[#out + 1] = string.sub(field, i) .. '\1' .. member
            local space = string.find(field, ' ', i, true)
            if not space then break end
            i = space + 1
          end
          return out
        end
        local function unlist(order, search, listed, id, field)
          local member = id .. '|' .. field
          if redis.call('SREM', listed, field) == 1 then
            redis.call('ZREM', order, member)
            for _, entry in ipairs(entries(member, field)) do redis.call('ZREM', search, entry) end
          end
        end
        """;

    // Redis's own clock stamps every beat, so the servers' clocks need not agree. A public address
    // another live server claims keeps this server out: the answer is then -1 and that server's id.
    // Otherwise returns whether this server's key was there before (0 after a start or a gap longer
    // than the key's life), the rows of its room hash, then id and description of every live server.
    // Each beat also takes a bounded part of a gone server's rooms out of the lobby's order, and a
    // server leaves the set once its rooms are out and it has been gone for twenty lives.
    public const string Heartbeat = SearchEntries + "\n" + """
        local now = now_ms()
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
        -- Every version a server ever ran here, so a gone server's rooms are swept whatever its version.
        redis.call('SADD', 'barrage:versions', ARGV[4])
        local versions = redis.call('SMEMBERS', 'barrage:versions')
        local swept = 0
        for _, gone in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', now - ttl)) do
          if swept < 2000 and redis.call('EXISTS', 'barrage:server:' .. gone) == 0 then
            for _, version in ipairs(versions) do
              local listed = 'barrage:listed:' .. version .. ':' .. gone
              for _, field in ipairs(redis.call('SRANDMEMBER', listed, 2000 - swept)) do
                unlist('barrage:order:' .. version, 'barrage:search:' .. version, listed, gone, field)
                swept = swept + 1
              end
            end
          end
        end
        for _, old in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', now - 20 * ttl)) do
          local held = false
          for _, version in ipairs(versions) do
            if redis.call('EXISTS', 'barrage:listed:' .. version .. ':' .. old) == 1 then held = true end
          end
          if not held then redis.call('ZREM', KEYS[1], old) end
        end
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

    // One poll's changes of one server, in one call whatever the number of servers: its room hash,
    // and the lobby's order and search index for the rooms listed. ARGV: sequence, life, full (1
    // replaces the hash and takes out of the order what the batch does not hold), the server's id,
    // then for each room its field, its listing ('' when closed) and its state: w waiting, o
    // listed and not waiting, anything else not listed (hidden, claimed, closed). A room keeps its
    // rank while its state stays; one that starts or stops waiting goes to the end of its part.
    public const string PublishBatch = SearchEntries + "\n" + """
        local now = now_ms()
        local id = ARGV[4]
        local others = tonumber(ARGV[5])
        if ARGV[3] == '1' then
          redis.call('DEL', KEYS[1])
          local held = {}
          for i = 6, #ARGV, 3 do held[ARGV[i]] = true end
          for _, field in ipairs(redis.call('SMEMBERS', KEYS[4])) do
            if not held[field] then unlist(KEYS[2], KEYS[3], KEYS[4], id, field) end
          end
        end
        for i = 6, #ARGV, 3 do
          local field, listing, state = ARGV[i], ARGV[i + 1], ARGV[i + 2]
          if listing == '' then redis.call('HDEL', KEYS[1], field) else redis.call('HSET', KEYS[1], field, listing) end
          if state == 'w' or state == 'o' then
            local member = id .. '|' .. field
            local score = redis.call('ZSCORE', KEYS[2], member)
            local waiting = state == 'w'
            if not score or (tonumber(score) < others) ~= waiting then
              redis.call('ZADD', KEYS[2], waiting and now or (others + now), member)
            end
            if redis.call('SADD', KEYS[4], field) == 1 then
              for _, entry in ipairs(entries(member, field)) do redis.call('ZADD', KEYS[3], 0, entry) end
            end
          else
            unlist(KEYS[2], KEYS[3], KEYS[4], id, field)
          end
        end
        redis.call('HSET', KEYS[1], '~seq', ARGV[1])
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        return 1
        """;

    // A window of the lobby: the counts (listed, waiting, matching) and the servers and listings of
    // the rooms from rank ARGV[1] on, at most ARGV[2], in the lobby's order, or among the rooms with
    // a word that begins with ARGV[3] (in upper case) by name. A room listed twice for a moment (a
    // room handed from one server to another) is given once; a row whose listing is gone is left out,
    // and taken out of the order when its server is live (a gone server's rooms are swept by the beats).
    public const string Window = SearchEntries + "\n" + """
        local first, count, text = tonumber(ARGV[1]), tonumber(ARGV[2]), ARGV[3]
        local total = redis.call('ZCARD', KEYS[1])
        local waiting = redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. ARGV[4])
        local matching, members = total, {}
        if text == '' then
          if count > 0 then members = redis.call('ZRANGE', KEYS[1], first, first + count - 1) end
        else
          local from, to = '[' .. text, '(' .. text .. '\255'
          matching = redis.call('ZLEXCOUNT', KEYS[2], from, to)
          if count > 0 then
            for _, entry in ipairs(redis.call('ZRANGEBYLEX', KEYS[2], from, to, 'LIMIT', first, count)) do
              members[#members + 1] = string.match(entry, '\1(.*)$')
            end
          end
        end
        local out = { total, waiting, matching }
        local seen = {}
        for _, member in ipairs(members) do
          local server, field = string.match(member or '', '^([^|]*)|(.*)$')
          if server and not seen[field] then
            seen[field] = true
            local listing = redis.call('HGET', 'barrage:rooms:' .. server, field)
            if listing and listing ~= '~claim' then
              out[#out + 1] = server
              out[#out + 1] = listing
            elseif not listing and redis.call('EXISTS', 'barrage:server:' .. server) == 1 then
              -- A live server lists a room and its row in one step: a rank without a row was never its.
              redis.call('SADD', 'barrage:listed:' .. ARGV[5] .. ':' .. server, field)
              unlist(KEYS[1], KEYS[2], 'barrage:listed:' .. ARGV[5] .. ':' .. server, server, field)
            end
          end
        end
        return out
        """;

    // Which live server of this version (ARGV[4]), other than this one, holds a room (or a room
    // being made) of the name: its id, or ''. A server's description names its version fourth.
    public const string Locate = NameHolder + "\n" + """
        return holder(KEYS[1], ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4]) or ''
        """;

    // A new room's name: taken when a live server's rooms hold it; otherwise this server holds it
    // until the room is listed or the claim is let go. Returns the holder's id, or '' when claimed.
    public const string ClaimName = NameHolder + "\n" + """
        local taken = holder(KEYS[1], ARGV[1], ARGV[2], tonumber(ARGV[3]))
        if taken then return taken end
        redis.call('HSETNX', KEYS[2], ARGV[2], '~claim')
        redis.call('PEXPIRE', KEYS[2], ARGV[3])
        return ''
        """;

    // Quick match in one step: the head of the queue whose server is live is taken (entries of
    // servers gone are dropped on the way); when none is left, this server claims the new room's
    // name as ClaimName does and queues the room in the same step, so a player asking a moment
    // later takes it. Returns the entry taken, '' when the new room was queued, or '!' and the
    // holder's id when a live server's rooms hold the name.
    public const string ClaimQuickMatch = NameHolder + "\n" + """
        local now = now_ms()
        for _ = 1, 64 do
          local head = redis.call('ZRANGE', KEYS[1], 0, 0)
          if #head == 0 then break end
          redis.call('ZREM', KEYS[1], head[1])
          local server = string.match(head[1], '^([^|]*)|')
          if server and redis.call('EXISTS', 'barrage:server:' .. server) == 1 then
            return head[1]
          end
        end
        local taken = holder(KEYS[2], ARGV[1], ARGV[3], tonumber(ARGV[4]))
        if taken then return '!' .. taken end
        redis.call('HSETNX', KEYS[3], ARGV[3], '~claim')
        redis.call('PEXPIRE', KEYS[3], ARGV[4])
        redis.call('ZADD', KEYS[1], now, ARGV[1] .. '|' .. ARGV[2])
        return ''
        """;

    // This server's rooms that started waiting join the queue (an entry already there keeps its
    // place), those that stopped waiting or closed leave it. ARGV: adds, then removes, each "server|room".
    public const string UpdateQuickQueue = RedisClock + "\n" + """
        local now = now_ms()
        local adds = tonumber(ARGV[1])
        for i = 2, adds + 1 do redis.call('ZADD', KEYS[1], 'NX', now, ARGV[i]) end
        for i = adds + 2, #ARGV do redis.call('ZREM', KEYS[1], ARGV[i]) end
        return 1
        """;
}
