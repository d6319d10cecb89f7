using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Server.Cluster;
using StackExchange.Redis;

namespace Barrage.Cluster;

/// <summary>
/// A room server's place in a cluster of servers that share one Redis. Redis holds each live
/// server's key (with a short life that the heartbeat renews), its load and its rooms' listings,
/// and the lobby's order of every listed room with an index to search it by name: a room change
/// is one call of its own server, whatever the number of servers, and each server reads only the
/// windows of the list its lobby members look at (<see cref="Window"/>). Pub/sub carries seat
/// requests between two servers.
/// Redis I/O is asynchronous and never holds the room server's thread: every result is queued and
/// applied inside <see cref="Poll"/>. Without Redis the server goes on with its own rooms and lobby
/// and joins the cluster again once Redis answers.
/// </summary>
public sealed class RedisRoomCluster : IRoomCluster
{
    private readonly RedisClusterOptions options;
    private readonly ServerEvents eventLog;
    private readonly string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
    private readonly string publicAddress;
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly Timer heartbeat;
    private readonly ConcurrentQueue<Action<IClusterEvents>> results = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ClusterJunk junk;

    // What follows belongs to the room server's thread.
    private readonly Dictionary<string, PeerServer> peers = [];
    private readonly Dictionary<long, (Action<SeatAnswer> Done, TimeSpan Deadline)> seatRequests = [];
    private readonly HashSet<string> claims = new(NameRules.RoomNameComparer);
    private readonly Dictionary<string, string> otherVersions = [];
    private readonly Dictionary<string, int> placedSince = [];

    private bool joined;
    private int sequence;
    private ServerLoad others;
    private string? addressClaimant;
    private TimeSpan? lastLostLine;
    private int triesSinceLostLine;

    private readonly Lock loadGate = new();
    private ServerLoad load;
    private int beating;
    private int subscribing;
    private volatile bool inboxReady;
    private bool hashDisagreed;
    private volatile bool disposed;
    private volatile bool draining;
    private volatile ClusterStatus status = new(ClusterState.Alone, "joining the cluster's directory");
    private volatile string? heldOut;
    private volatile string? redisRefusal;
    private volatile bool everJoined;

    /// <summary>How often a Redis that does not answer is mentioned in the log again.</summary>
    public static readonly TimeSpan LostLineInterval = TimeSpan.FromMinutes(1);

    /// <summary>The meter of the cluster's own counts (what it dropped from Redis).</summary>
    public const string MeterName = "Barrage.Cluster";

    /// <param name="log">A plain log: each event as its line of text.</param>
    public RedisRoomCluster(RedisClusterOptions options, Action<string>? log = null)
        : this(options, ServerEvents.ToText(log))
    {
    }

    /// <param name="events">A structured log: each event with its name, level and fields.</param>
    public RedisRoomCluster(RedisClusterOptions options, IServerLog events)
    {
        this.options = options;
        eventLog = ServerEvents.To(events);
        junk = new ClusterJunk(eventLog, () => clock.Elapsed);
        publicAddress = options.PublicAddress.ToString();
        var configuration = new ConfigurationOptions
        {
            EndPoints = { { options.Redis.Host, options.Redis.Port } },
            Password = options.Password,
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            AsyncTimeout = 2000,
            SyncTimeout = 2000,
            ConnectRetry = 1,
            // Commands sent while Redis is away fail at once: the server goes on alone instead of queueing.
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "barrage-" + id,
        };
        if (options.CheckPublicAddress)
            heldOut = $"checking that the public address {publicAddress} reaches this server";
        redis = ConnectionMultiplexer.Connect(configuration);
        redis.ConnectionFailed += (_, failure) =>
        {
            if (failure.FailureType == ConnectionFailureType.AuthenticationFailure)
                redisRefusal = failure.Exception?.GetBaseException().Message ?? "the password was refused";
        };
        db = redis.GetDatabase();
        heartbeat = new Timer(_ => Beat(), null, TimeSpan.Zero, options.HeartbeatInterval);
        eventLog.Information("cluster_starting", $"cluster: this server is {id} at {publicAddress} (protocol version {options.Version}), through Redis at {options.Redis}",
            ServerEventField.Of("server_id", id), ServerEventField.Of("public_address", publicAddress), ServerEventField.Of("protocol", options.Version), ServerEventField.Of("redis", options.Redis.ToString()));
    }

    public string ServerId => id;

    public ClusterStatus Status => status;

    /// <summary>Why Redis refuses this server (a wrong password, or none where one is asked for), or null.</summary>
    public string? RedisRefusal => redisRefusal;

    /// <summary>Whether the server has been in the directory since it started.</summary>
    public bool EverJoined => everJoined;

    /// <summary>
    /// The outcome of the public address's check (<see cref="RedisClusterOptions.CheckPublicAddress"/>):
    /// null lets the server join the directory, a reason keeps it out and is what its health says.
    /// </summary>
    public void SetAddressProblem(string? problem)
    {
        heldOut = problem;
        if (problem != null)
            status = new ClusterStatus(ClusterState.Alone, problem);
    }

    public ServerLoad Others => others;

    /// <summary>The other live servers of this version that the last beat showed; read on the room server's thread.</summary>
    internal int KnownServers => peers.Count;

    /// <summary>Malformed messages, listings and directory entries dropped since the start.</summary>
    public long MalformedDropped => junk.Total;

    /// <summary>Wakes the room server's thread when a result is queued, so it is run at once rather than at the server's next poll.</summary>
    public void WakeWith(Action wake) => this.wake = wake;

    private Action? wake;

    /// <summary>Queues a result for the room server's thread, and wakes that thread.</summary>
    private void Queue(Action<IClusterEvents> result)
    {
        results.Enqueue(result);
        wake?.Invoke();
    }

    public void Poll(IClusterEvents events)
    {
        while (results.TryDequeue(out var result))
            result(events);
        if (seatRequests.Count == 0)
            return;
        var now = clock.Elapsed;
        foreach (var (requestId, pending) in seatRequests.Where(r => r.Value.Deadline <= now).ToList())
        {
            seatRequests.Remove(requestId);
            pending.Done(SeatAnswer.Refused(ErrorCode.RoomNotFound, "The room's server did not answer in time."));
        }
    }

    public void Publish(IReadOnlyList<ClusterListing> changed, IReadOnlyList<string> closed)
    {
        foreach (var listing in changed)
            claims.Remove(listing.Name);
        foreach (string name in closed)
            claims.Remove(name);
        // Away from Redis nothing is sent: the whole list goes out again when it is back.
        if (joined)
        {
            Send(false, changed, closed);
            UpdateQueue(changed, closed);
        }
    }

    public bool ListsLobby => joined;

    /// <summary>Live servers of this version that <see cref="Locate"/> named before a beat showed them; forgotten with the next beat.</summary>
    private readonly HashSet<string> located = [];
    private const int MostLocated = 64;

    public void Window(WindowQuery query, Action<ClusterWindow?> done)
    {
        if (!joined)
        {
            done(null);
            return;
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.Window, [ClusterKeys.Order(options.Version), ClusterKeys.Search(options.Version)],
            [query.First, query.Count, ClusterKeys.Field(query.Search), ClusterKeys.OthersScore, options.Version]), (result, _) => done(ReadWindow(result)), () => done(null));
    }

    /// <summary>The script's answer as the lobby takes it; a listing that does not decode is junk and left out.</summary>
    private ClusterWindow? ReadWindow(RedisResult result)
    {
        var rows = (RedisResult[]?)result;
        if (rows == null || rows.Length < 3)
            return null;
        var listings = new List<(string ServerId, ClusterListing Listing)>((rows.Length - 3) / 2);
        for (int i = 3; i + 1 < rows.Length; i += 2)
        {
            string server = (string?)rows[i] ?? "";
            if (ClusterListing.Decode((byte[])rows[i + 1]!) is { } listing)
                listings.Add((server, listing));
            else
                junk.Count(ClusterJunk.Listing, $"a row of server \"{LogText.Escape(server)}\"");
        }
        return new ClusterWindow((int)(long)rows[2], (int)(long)rows[0], (int)(long)rows[1], listings);
    }

    public void Locate(string name, Action<string?> done)
    {
        if (!joined)
        {
            done(null);
            return;
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.Locate, [ClusterKeys.Servers], [id, ClusterKeys.Field(name), (long)options.TimeToLive.TotalMilliseconds, options.Version]),
            (result, _) =>
            {
                string? holder = (string?)result is { Length: > 0 } found ? found : null;
                if (holder != null && !peers.ContainsKey(holder) && located.Count < MostLocated)
                    located.Add(holder);
                done(holder);
            }, () => done(null));
    }

    public void QuickMatch(string newRoom, Action<QuickMatchAnswer> done)
    {
        if (!joined)
        {
            done(QuickMatchAnswer.Alone);
            return;
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.ClaimQuickMatch, [ClusterKeys.QuickQueue(options.Version), ClusterKeys.Servers, ClusterKeys.Rooms(id)],
            [id, newRoom, ClusterKeys.Field(newRoom), (long)options.TimeToLive.TotalMilliseconds]), (result, _) =>
            {
                string taken = (string?)result ?? "";
                if (taken.Length == 0)
                {
                    // Queued and claimed: the room's first publish must not queue it again once a player took it.
                    claims.Add(newRoom);
                    queued.Add(newRoom);
                    done(new QuickMatchAnswer(id, null, Here: true));
                }
                else if (taken[0] == '!')
                {
                    done(new QuickMatchAnswer(taken[1..], null, Here: false));
                }
                else
                {
                    int bar = taken.IndexOf('|');
                    string server = taken[..bar];
                    done(new QuickMatchAnswer(server, taken[(bar + 1)..], Here: server == id));
                }
            },
            // Redis went away in the middle: the server decides alone, as it does while Redis is away.
            () => done(QuickMatchAnswer.Alone));
    }

    /// <summary>This server's rooms in the quick-match queue as this server last put them there.</summary>
    private readonly HashSet<string> queued = new(NameRules.RoomNameComparer);

    /// <summary>Rooms that started waiting join the queue, those that stopped or closed leave it: one call a poll.</summary>
    private void UpdateQueue(IEnumerable<ClusterListing> changed, IEnumerable<string> closed)
    {
        var adds = new List<RedisValue>();
        var removes = new List<RedisValue>();
        foreach (var listing in changed)
        {
            bool waiting = listing.IsVisible && listing.IsWaiting;
            if (waiting && queued.Add(listing.Name))
                adds.Add(id + "|" + listing.Name);
            else if (!waiting && queued.Remove(listing.Name))
                removes.Add(id + "|" + listing.Name);
        }
        foreach (string name in closed)
        {
            if (queued.Remove(name))
                removes.Add(id + "|" + name);
        }
        if (adds.Count == 0 && removes.Count == 0)
            return;
        RedisValue[] values = [adds.Count, .. adds, .. removes];
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.UpdateQuickQueue, [ClusterKeys.QuickQueue(options.Version)], values), (_, _) => { }, () => { });
    }

    public void ReportLoad(ServerLoad load)
    {
        lock (loadGate)
            this.load = load;
    }

    public void ClaimName(string name, Action<string?> done)
    {
        if (!joined)
        {
            done(null);
            return;
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.ClaimName, [ClusterKeys.Servers, ClusterKeys.Rooms(id)],
            [id, ClusterKeys.Field(name), (long)options.TimeToLive.TotalMilliseconds]), (result, _) =>
            {
                string holder = (string?)result ?? "";
                if (holder.Length == 0)
                    claims.Add(name);
                done(holder.Length == 0 ? null : holder);
            },
            // Redis went away in the middle: the room is made here, as every room is while Redis is away.
            () => done(null));
    }

    public void Drain()
    {
        draining = true;
        // The mark goes out now rather than at the next beat, so placement elsewhere stops soon.
        Beat();
    }

    public string? PlaceHandOff(IReadOnlyCollection<string> tried) =>
        joined ? peers.Values.Where(p => p.PublicAddress.Length > 0 && !p.Draining && !tried.Contains(p.Id)).MinBy(p => p.Load.PlayersOnline)?.Id : null;

    public string? PlaceCreate()
    {
        if (!joined)
            return null;
        ServerLoad mine;
        lock (loadGate)
            mine = load;
        if (mine.PlayersOnline < options.LoadThreshold && !draining)
            return null;
        // Loads come with the beats; the rooms placed since count too, so a burst of creates spreads.
        int Placed(PeerServer p) => p.Load.PlayersOnline + placedSince.GetValueOrDefault(p.Id);
        var least = peers.Values.Where(p => p.PublicAddress.Length > 0 && !p.Draining).MinBy(Placed);
        if (least == null || (Placed(least) >= mine.PlayersOnline && !draining))
            return null;
        placedSince[least.Id] = placedSince.GetValueOrDefault(least.Id) + 1;
        return least.Id;
    }

    public void RequestSeat(string serverId, SeatRequest request, Action<SeatAnswer> done)
    {
        if (otherVersions.TryGetValue(serverId, out string? version))
        {
            done(SeatAnswer.Refused(ErrorCode.RoomNotFound,
                $"Room \"{request.Room}\" is on a server of version {version}, and this game is version {options.Version}: the room needs a game of version {version}."));
            return;
        }
        // A server Redis just named live may be one this server's beats have not shown yet.
        if (!joined || (!peers.ContainsKey(serverId) && !located.Contains(serverId)))
        {
            done(SeatAnswer.Refused(ErrorCode.RoomNotFound, "The room's server cannot be reached now."));
            return;
        }
        seatRequests[request.Id] = (done, clock.Elapsed + options.SeatAnswerTimeout);
        Run(() => db.PublishAsync(RedisChannel.Literal(ClusterKeys.Inbox(serverId)), ClusterWire.Encode(request with { FromServer = id })), (_, _) => { }, () => { });
    }

    public void AnswerSeat(SeatRequest request, SeatAnswer answer)
    {
        var address = options.PublicAddress;
        var sent = answer.Granted ? answer with { Host = address.Host, Port = address.Port } : answer;
        Run(() => db.PublishAsync(RedisChannel.Literal(ClusterKeys.Inbox(request.FromServer)), ClusterWire.Encode(request.Id, sent)), (_, _) => { }, () => { });
    }

    /// <summary>Leaves the directory at once, so the other servers need not wait for this server's key to run out.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        heartbeat.Dispose();
        try
        {
            if (redis.IsConnected)
            {
                var batch = db.CreateBatch();
                var keys = addressClaimant == null
                    ? new RedisKey[] { ClusterKeys.Server(id), ClusterKeys.Rooms(id), ClusterKeys.Address(publicAddress) }
                    : [ClusterKeys.Server(id), ClusterKeys.Rooms(id)];
                // Stamped as long gone rather than taken out of the set: the other servers' beats
                // then take its rooms out of the lobby's order, as for a server that stopped unannounced.
                var gone = Task.WhenAll(batch.SortedSetAddAsync(ClusterKeys.Servers, id, 0), batch.KeyDeleteAsync(keys));
                batch.Execute();
                if (gone.Wait(TimeSpan.FromSeconds(1)) && joined)
                    eventLog.Information("cluster_left", "cluster: left the directory", ServerEventField.Of("server_id", id));
            }
        }
        catch (Exception error) when (error is RedisException or AggregateException or TimeoutException)
        {
            eventLog.Warning("cluster_leave_failed", $"cluster: could not leave the directory at once ({error.Message}); the key runs out by itself",
                ServerEventField.Of("reason", error.Message));
        }
        redis.Dispose();
    }

    private void Beat()
    {
        if (disposed || heldOut != null || !InboxReady() || Interlocked.Exchange(ref beating, 1) == 1)
            return;
        ServerLoad mine;
        lock (loadGate)
            mine = load;
        Task<RedisResult> beat;
        try
        {
            beat = db.ScriptEvaluateAsync(ClusterKeys.Heartbeat,
                [ClusterKeys.Servers, ClusterKeys.Server(id), ClusterKeys.Rooms(id), ClusterKeys.Address(publicAddress)],
                [id, ClusterWire.Describe(publicAddress, mine, options.Version, draining), (long)options.TimeToLive.TotalMilliseconds, options.Version]);
        }
        catch (Exception error) when (error is RedisException or ObjectDisposedException)
        {
            beat = Task.FromException<RedisResult>(error);
        }
        beat.ContinueWith(done =>
        {
            Volatile.Write(ref beating, 0);
            if (done.IsCompletedSuccessfully)
            {
                var reply = (RedisResult[]?)done.Result ?? [];
                Queue(events => Beaten(reply, events));
            }
            else
            {
                var failure = done.Exception?.GetBaseException();
                string reason = Shorten(failure?.Message ?? "no answer");
                if (IsRefusal(failure))
                    redisRefusal ??= reason;
                Queue(_ => Lost(reason));
            }
        }, TaskScheduler.Default);
    }

    private void Beaten(RedisResult[] reply, IClusterEvents events)
    {
        if (reply.Length == 2 && (long)reply[0] == -1)
        {
            AddressTaken((string?)reply[1] ?? "");
            return;
        }
        if (addressClaimant != null)
        {
            eventLog.Information("cluster_address_free", $"cluster: the public address {publicAddress} is free again; joining the directory",
                ServerEventField.Of("public_address", publicAddress));
            addressClaimant = null;
        }
        redisRefusal = null;
        bool keyWasThere = reply.Length > 1 && (long)reply[0] == 1;
        long rowsHeld = reply.Length > 1 ? (long)reply[1] : 0;
        bool rejoined = !joined;
        if (rejoined)
        {
            joined = true;
            everJoined = true;
            if (sequence == 0)
                eventLog.Information("cluster_joined", $"cluster: joined the directory as {id} at {publicAddress}", ServerEventField.Of("server_id", id), ServerEventField.Of("public_address", publicAddress));
            else
                eventLog.Information("redis_back", "cluster: Redis answers again; this server is back in the directory", ServerEventField.Of("redis", options.Redis.ToString()));
            lastLostLine = null;
        }
        status = new ClusterStatus(ClusterState.InDirectory);
        // Changes made while Redis was away were not sent, and a key that ran out took the rooms with it.
        if (rejoined || !keyWasThere || HashDisagrees(rowsHeld, events))
            PublishAll(events);
        var live = new HashSet<string>();
        var total = default(ServerLoad);
        for (int i = 2; i + 1 < reply.Length; i += 2)
        {
            string peerId = (string?)reply[i] ?? "";
            if (peerId == id)
                continue;
            string description = (string?)reply[i + 1] ?? "";
            if (peerId.Length == 0 || !ClusterWire.TryRead(description, out string address, out var peerLoad, out string version, out bool peerDraining))
            {
                // A server of an older build describes itself in four fields; anything else is junk.
                if (peerId.Length > 0 && description.Split(' ').Length == 4)
                    OtherVersion(peerId, "older", description[(description.LastIndexOf(' ') + 1)..]);
                else
                    junk.Count(ClusterJunk.Description, $"server \"{LogText.Escape(peerId)}\"");
                continue;
            }
            if (version != options.Version)
            {
                OtherVersion(peerId, version, address);
                continue;
            }
            live.Add(peerId);
            if (!peers.TryGetValue(peerId, out var peer))
                peers[peerId] = peer = new PeerServer(peerId);
            peer.PublicAddress = address;
            peer.Load = peerLoad;
            peer.Draining = peerDraining;
            total += peerLoad;
        }
        foreach (var gone in peers.Values.Where(p => !live.Contains(p.Id)).ToList())
        {
            peers.Remove(gone.Id);
            eventLog.Information("cluster_server_left", $"cluster: server {gone.Id} ({gone.PublicAddress}) left the directory with its {gone.Load.Rooms} rooms",
                ServerEventField.Of("server_id", gone.Id), ServerEventField.Of("public_address", gone.PublicAddress), ServerEventField.Of("rooms", gone.Load.Rooms));
        }
        others = total;
        placedSince.Clear();
        located.Clear();
        foreach (string gone in otherVersions.Keys.Where(v => !IsListed(reply, v)).ToList())
            otherVersions.Remove(gone);
    }

    /// <summary>
    /// The rows of this server's hash (rooms, claims and the sequence number) against what it
    /// holds: rows written or removed by anyone else twice running make it publish its whole list
    /// again, which replaces the hash.
    /// </summary>
    private bool HashDisagrees(long rowsHeld, IClusterEvents events)
    {
        bool disagrees = sequence > 0 && rowsHeld != events.OwnRoomCount + claims.Count + 1;
        bool twice = disagrees && hashDisagreed;
        hashDisagreed = disagrees && !twice;
        return twice;
    }

    private static bool IsListed(RedisResult[] reply, string serverId)
    {
        for (int i = 2; i < reply.Length; i += 2)
        {
            if ((string?)reply[i] == serverId)
                return true;
        }
        return false;
    }

    /// <summary>A live server of another protocol version: none of its rooms is listed here, and no player is sent there.</summary>
    private void OtherVersion(string peerId, string version, string address)
    {
        if (otherVersions.TryAdd(peerId, version))
            eventLog.Warning("cluster_other_version",
                $"cluster: server {peerId} ({address}) runs protocol version {version}, not {options.Version}; its rooms are not listed here and no player is sent there",
                ServerEventField.Of("server_id", peerId), ServerEventField.Of("public_address", address), ServerEventField.Of("protocol", version), ServerEventField.Of("own_protocol", options.Version));
        peers.Remove(peerId);
    }

    /// <summary>Another live server claims this server's public address: players sent there would reach it, not this one.</summary>
    private void AddressTaken(string claimant)
    {
        status = new ClusterStatus(ClusterState.Alone, $"another live server ({claimant}) claims the public address {publicAddress}");
        if (addressClaimant != claimant)
            eventLog.Error("cluster_address_taken",
                $"cluster: not joining the directory: another live server ({claimant}) claims the public address {publicAddress}; check --public-address",
                ServerEventField.Of("claimant", claimant), ServerEventField.Of("public_address", publicAddress));
        addressClaimant = claimant;
        if (joined)
            Leave();
    }

    private void Leave()
    {
        joined = false;
        peers.Clear();
        others = default;
        foreach (var (_, pending) in seatRequests)
            pending.Done(SeatAnswer.Refused(ErrorCode.RoomNotFound, "The room's server cannot be reached now."));
        seatRequests.Clear();
    }

    /// <summary>Redis refuses the server rather than not answering: a wrong password, or none where one is asked for.</summary>
    private static bool IsRefusal(Exception? failure) =>
        failure is RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure }
        || (failure?.Message is { } message && (message.Contains("NOAUTH", StringComparison.Ordinal) || message.Contains("WRONGPASS", StringComparison.Ordinal)
            || message.Contains("AuthenticationFailure", StringComparison.Ordinal) || message.Contains("without any password configured", StringComparison.Ordinal)));

    /// <summary>The client library's messages run to hundreds of characters; the log gets their first sentence.</summary>
    private static string Shorten(string message)
    {
        int end = message.IndexOfAny(['.', ';', '\n']);
        string first = end > 0 ? message[..end] : message;
        return first.Length <= 160 ? first : first[..160] + "...";
    }

    /// <summary>
    /// Redis does not answer (or refuses this server): go on alone, not ready for new players, say
    /// so once and again once a minute, and try again with every beat.
    /// </summary>
    private void Lost(string reason)
    {
        string? refusal = redisRefusal;
        status = new ClusterStatus(ClusterState.RedisLost, refusal != null ? $"Redis refuses this server: {refusal}" : $"Redis at {options.Redis} does not answer: {reason}");
        if (!joined)
        {
            var now = clock.Elapsed;
            triesSinceLostLine++;
            if (lastLostLine is { } last && now - last < LostLineInterval)
                return;
            int? triesSince = lastLostLine == null ? null : triesSinceLostLine;
            string tries = triesSince == null ? "" : $", {triesSince} tries since the last line";
            lastLostLine = now;
            triesSinceLostLine = 0;
            ServerEventField[] fields = [ServerEventField.Of("redis", options.Redis.ToString()), ServerEventField.Of("reason", refusal ?? reason),
                .. triesSince is { } count ? [ServerEventField.Of("tries", count)] : Array.Empty<ServerEventField>()];
            if (refusal != null)
                eventLog.Error("redis_refused", $"cluster: Redis at {options.Redis} refuses this server ({refusal}); check {RedisClusterOptions.PasswordVariable}{tries}", fields);
            else
                eventLog.Warning("redis_unreachable", $"cluster: Redis at {options.Redis} does not answer ({reason}); not in the directory, trying again{tries}", fields);
            return;
        }
        eventLog.Warning("redis_lost", $"cluster: lost Redis at {options.Redis} ({reason}); serving this server's rooms and lobby alone until it is back",
            ServerEventField.Of("redis", options.Redis.ToString()), ServerEventField.Of("reason", reason));
        lastLostLine = clock.Elapsed;
        triesSinceLostLine = 0;
        Leave();
    }

    private void PublishAll(IClusterEvents events)
    {
        var rooms = events.OwnRooms();
        var held = new HashSet<string>(rooms.Select(r => r.Name), NameRules.RoomNameComparer);
        claims.RemoveWhere(held.Contains);
        Send(true, rooms, [], claims);
        // Redis may have lost the queue: the rooms waiting now go into it again.
        queued.Clear();
        UpdateQueue(rooms, []);
    }

    /// <summary>One call for the poll's changes: the room hash, and the lobby's order and search index.</summary>
    private void Send(bool full, IReadOnlyList<ClusterListing> changed, IReadOnlyList<string> closed, IEnumerable<string>? claimed = null)
    {
        var values = new List<RedisValue>
        {
            ++sequence, (long)options.TimeToLive.TotalMilliseconds, full ? "1" : "0", id, ClusterKeys.OthersScore,
        };
        // Closed first: a room closed and a new one of the same name made in one poll keeps the new one.
        foreach (string name in closed)
        {
            values.Add(ClusterKeys.Field(name));
            values.Add("");
            values.Add("");
        }
        foreach (var listing in changed)
        {
            values.Add(ClusterKeys.Field(listing.Name));
            values.Add(listing.Encode());
            values.Add(!listing.IsVisible ? "h" : listing.IsWaiting ? "w" : "o");
        }
        foreach (string name in claimed ?? [])
        {
            values.Add(ClusterKeys.Field(name));
            values.Add(ClusterKeys.ClaimValue);
            values.Add("c");
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.PublishBatch,
            [ClusterKeys.Rooms(id), ClusterKeys.Order(options.Version), ClusterKeys.Search(options.Version), ClusterKeys.Listed(options.Version, id)], [.. values]),
            (_, _) => { }, () => { });
    }

    /// <summary>
    /// Whether this server hears its inbox. It subscribes before its first beat, so no other
    /// server learns of it (and sends it a seat request or a room) before it can hear one; a
    /// subscription that fails is tried again with the next beat, and counts as Redis lost. The
    /// library renews the subscription itself after a lost connection. The handler only decodes
    /// and queues; messages are delivered in order, one at a time.
    /// </summary>
    private bool InboxReady()
    {
        if (inboxReady)
            return true;
        if (Interlocked.Exchange(ref subscribing, 1) == 1)
            return false;
        Task<ChannelMessageQueue> call;
        try
        {
            call = redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(ClusterKeys.Inbox(id)));
        }
        catch (Exception error) when (error is RedisException or ObjectDisposedException or InvalidOperationException)
        {
            call = Task.FromException<ChannelMessageQueue>(error);
        }
        call.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully)
            {
                done.Result.OnMessage(m => Received(m.Message));
                inboxReady = true;
                // Joins the directory now rather than at the next tick.
                Beat();
                return;
            }
            var failure = done.Exception?.GetBaseException();
            string reason = Shorten(failure?.Message ?? "no answer");
            if (IsRefusal(failure))
                redisRefusal ??= reason;
            Volatile.Write(ref subscribing, 0);
            Queue(_ => Lost(reason));
        }, TaskScheduler.Default);
        return false;
    }

    private void Received(RedisValue message)
    {
        if (disposed || message.IsNullOrEmpty)
            return;
        switch (ClusterWire.Decode((byte[])message!))
        {
            case SeatRequest request:
                Queue(events => events.SeatRequested(request));
                break;
            case (long requestId, SeatAnswer answer):
                Queue(_ =>
                {
                    if (seatRequests.Remove(requestId, out var pending))
                        pending.Done(answer);
                });
                break;
            case null:
                int length = ((byte[])message!).Length;
                Queue(_ => junk.Count(ClusterJunk.Message, $"{length} bytes that do not decode"));
                break;
        }
    }

    /// <summary>Runs a Redis call; its result (or its failure) is handled on the room server's thread at the next poll.</summary>
    private void Run<T>(Func<Task<T>> start, Action<T, IClusterEvents> then, Action failed)
    {
        Task<T> call;
        try
        {
            call = start();
        }
        catch (Exception error) when (error is RedisException or ObjectDisposedException or InvalidOperationException)
        {
            call = Task.FromException<T>(error);
        }
        call.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully)
                Queue(events => then(done.Result, events));
            else
                Queue(_ => failed());
        }, TaskScheduler.Default);
    }
}
