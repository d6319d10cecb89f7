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
/// server's key (with a short life that the heartbeat renews), its load and its rooms' listings;
/// pub/sub carries each poll's room changes to every other server and seat requests between two.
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

    /// <summary>
    /// Servers whose batches came before any beat showed them, by when the first came: a server
    /// that has just joined publishes before this one's next beat sees it, so such a batch is junk
    /// only when the server is still unknown two beats later.
    /// </summary>
    private readonly Dictionary<string, TimeSpan> unknownSenders = [];
    private const int MostUnknownSenders = 256;
    private bool joined;
    private int sequence;
    private ServerLoad others;
    private string? addressClaimant;
    private TimeSpan? lastLostLine;
    private int triesSinceLostLine;

    private readonly Lock loadGate = new();
    private ServerLoad load;
    private int beating;
    private bool subscribed;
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

    /// <summary>Malformed messages, listings and directory entries dropped since the start.</summary>
    public long MalformedDropped => junk.Total;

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
            Send(new ClusterWire.Batch(id, ++sequence, false, changed, closed));
            UpdateQueue(changed, closed);
        }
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
            bool waiting = listing.IsOpen && listing.IsVisible && listing.PlayerCount > 0 && listing.PlayerCount < listing.MaxPlayers;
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
        if (!joined || !peers.ContainsKey(serverId))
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
                var gone = Task.WhenAll(batch.SortedSetRemoveAsync(ClusterKeys.Servers, id), batch.KeyDeleteAsync(keys));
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
        if (disposed || heldOut != null || Interlocked.Exchange(ref beating, 1) == 1)
            return;
        ServerLoad mine;
        lock (loadGate)
            mine = load;
        Task<RedisResult> beat;
        try
        {
            beat = db.ScriptEvaluateAsync(ClusterKeys.Heartbeat,
                [ClusterKeys.Servers, ClusterKeys.Server(id), ClusterKeys.Rooms(id), ClusterKeys.Address(publicAddress)],
                [id, ClusterWire.Describe(publicAddress, mine, options.Version, draining), (long)options.TimeToLive.TotalMilliseconds]);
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
                results.Enqueue(events => Beaten(reply, events));
            }
            else
            {
                var failure = done.Exception?.GetBaseException();
                string reason = Shorten(failure?.Message ?? "no answer");
                if (IsRefusal(failure))
                    redisRefusal ??= reason;
                results.Enqueue(events => Lost(reason, events));
            }
        }, TaskScheduler.Default);
    }

    private void Beaten(RedisResult[] reply, IClusterEvents events)
    {
        if (reply.Length == 2 && (long)reply[0] == -1)
        {
            AddressTaken((string?)reply[1] ?? "", events);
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
            Subscribe();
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
                    OtherVersion(peerId, "older", description[(description.LastIndexOf(' ') + 1)..], events);
                else
                    junk.Count(ClusterJunk.Description, $"server \"{LogText.Escape(peerId)}\"");
                continue;
            }
            if (version != options.Version)
            {
                OtherVersion(peerId, version, address, events);
                continue;
            }
            live.Add(peerId);
            if (!peers.TryGetValue(peerId, out var peer))
                peers[peerId] = peer = new PeerServer(peerId);
            peer.PublicAddress = address;
            peer.Load = peerLoad;
            peer.Draining = peerDraining;
            total += peerLoad;
            if (peer.AppliedSequence == 0 && !peer.SnapshotAsked)
                AskSnapshot(peer);
        }
        foreach (var gone in peers.Values.Where(p => !live.Contains(p.Id)).ToList())
        {
            peers.Remove(gone.Id);
            eventLog.Information("cluster_server_left", $"cluster: server {gone.Id} ({gone.PublicAddress}) left the directory with its {gone.Rooms.Count} rooms",
                ServerEventField.Of("server_id", gone.Id), ServerEventField.Of("public_address", gone.PublicAddress), ServerEventField.Of("rooms", gone.Rooms.Count));
            gone.Forget(events);
        }
        others = total;
        placedSince.Clear();
        CountUnknownSenders();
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
        bool disagrees = sequence > 0 && rowsHeld != events.OwnRooms().Count + claims.Count + 1;
        bool twice = disagrees && hashDisagreed;
        hashDisagreed = disagrees && !twice;
        return twice;
    }

    /// <summary>Batches of servers that two beats after their first still are in no directory entry: junk, counted once a server.</summary>
    private void CountUnknownSenders()
    {
        if (unknownSenders.Count == 0)
            return;
        var now = clock.Elapsed;
        foreach (var (sender, since) in unknownSenders.ToList())
        {
            if (peers.ContainsKey(sender) || otherVersions.ContainsKey(sender))
                unknownSenders.Remove(sender);
            else if (now - since > 2 * options.HeartbeatInterval)
            {
                unknownSenders.Remove(sender);
                junk.Count(ClusterJunk.UnknownServer, $"server \"{LogText.Escape(sender)}\"");
            }
        }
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
    private void OtherVersion(string peerId, string version, string address, IClusterEvents events)
    {
        if (otherVersions.TryAdd(peerId, version))
            eventLog.Warning("cluster_other_version",
                $"cluster: server {peerId} ({address}) runs protocol version {version}, not {options.Version}; its rooms are not listed here and no player is sent there",
                ServerEventField.Of("server_id", peerId), ServerEventField.Of("public_address", address), ServerEventField.Of("protocol", version), ServerEventField.Of("own_protocol", options.Version));
        if (peers.Remove(peerId, out var known))
            known.Forget(events);
    }

    /// <summary>Another live server claims this server's public address: players sent there would reach it, not this one.</summary>
    private void AddressTaken(string claimant, IClusterEvents events)
    {
        status = new ClusterStatus(ClusterState.Alone, $"another live server ({claimant}) claims the public address {publicAddress}");
        if (addressClaimant != claimant)
            eventLog.Error("cluster_address_taken",
                $"cluster: not joining the directory: another live server ({claimant}) claims the public address {publicAddress}; check --public-address",
                ServerEventField.Of("claimant", claimant), ServerEventField.Of("public_address", publicAddress));
        addressClaimant = claimant;
        if (joined)
            Leave(events);
    }

    private void Leave(IClusterEvents events)
    {
        joined = false;
        foreach (var peer in peers.Values)
            peer.Forget(events);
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
    private void Lost(string reason, IClusterEvents events)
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
        Leave(events);
    }

    private void PublishAll(IClusterEvents events)
    {
        var rooms = events.OwnRooms();
        var held = new HashSet<string>(rooms.Select(r => r.Name), NameRules.RoomNameComparer);
        claims.RemoveWhere(held.Contains);
        Send(new ClusterWire.Batch(id, ++sequence, true, rooms, []), claims);
        // Redis may have lost the queue: the rooms waiting now go into it again.
        queued.Clear();
        UpdateQueue(rooms, []);
    }

    private void Send(ClusterWire.Batch batch, IEnumerable<string>? claimed = null)
    {
        var values = new List<RedisValue>
        {
            batch.Sequence, (long)options.TimeToLive.TotalMilliseconds, ClusterWire.Encode(batch), batch.Full ? "1" : "0",
        };
        // Closed first: a room closed and a new one of the same name made in one poll keeps the new one.
        foreach (string name in batch.Closed)
        {
            values.Add(ClusterKeys.Field(name));
            values.Add("");
        }
        foreach (var listing in batch.Changed)
        {
            values.Add(ClusterKeys.Field(listing.Name));
            values.Add(listing.Encode());
        }
        foreach (string name in claimed ?? [])
        {
            values.Add(ClusterKeys.Field(name));
            values.Add(ClusterKeys.ClaimValue);
        }
        Run(() => db.ScriptEvaluateAsync(ClusterKeys.PublishBatch, [ClusterKeys.Rooms(id)], [.. values]), (_, _) => { }, () => { });
    }

    private void AskSnapshot(PeerServer peer)
    {
        peer.SnapshotAsked = true;
        Run(() => db.HashGetAllAsync(ClusterKeys.Rooms(peer.Id)), (entries, events) => Snapshot(peer, entries, events), () => peer.SnapshotAsked = false);
    }

    /// <summary>
    /// A server's rooms as its hash holds them. Batches up to the hash's sequence number are in it;
    /// a snapshot older than the batches applied meanwhile is not used.
    /// </summary>
    private void Snapshot(PeerServer peer, HashEntry[] entries, IClusterEvents events)
    {
        peer.SnapshotAsked = false;
        if (!joined || !peers.TryGetValue(peer.Id, out var current) || current != peer)
            return;
        int snapshotSequence = 0;
        var listings = new List<ClusterListing>(entries.Length);
        foreach (var entry in entries)
        {
            if ((string?)entry.Name == ClusterKeys.SequenceField)
            {
                if (!int.TryParse((string?)entry.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out snapshotSequence))
                    junk.Count(ClusterJunk.Sequence, $"the rooms of server {peer.Id} say \"{LogText.Escape((string?)entry.Value ?? "")}\"");
            }
            else if ((string?)entry.Value == ClusterKeys.ClaimValue)
                continue;
            else if (ClusterListing.Decode((byte[])entry.Value!) is { } listing && ClusterKeys.Field(listing.Name) == (string?)entry.Name)
                listings.Add(listing);
            else
                junk.Count(ClusterJunk.Listing, $"row \"{LogText.Escape((string?)entry.Name ?? "")}\" of server {peer.Id}");
        }
        if (peer.Takes(snapshotSequence))
            peer.Replace(snapshotSequence, listings, events);
    }

    /// <summary>
    /// Subscribes once Redis answers; the library renews subscriptions itself after a lost
    /// connection. Message queues deliver in order, one at a time; the handlers only decode and queue.
    /// </summary>
    private void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        var subscriber = redis.GetSubscriber();
        foreach (string channel in new[] { ClusterKeys.LobbyChannel, ClusterKeys.Inbox(id) })
        {
            Run(() => subscriber.SubscribeAsync(RedisChannel.Literal(channel)), (queue, _) => queue.OnMessage(m => Received(m.Message)),
                () => subscribed = false);
        }
    }

    private void Received(RedisValue message)
    {
        if (disposed || message.IsNullOrEmpty)
            return;
        switch (ClusterWire.Decode((byte[])message!))
        {
            case ClusterWire.Batch batch when batch.Server != id:
                results.Enqueue(events => Apply(batch, events));
                break;
            case SeatRequest request:
                results.Enqueue(events => events.SeatRequested(request));
                break;
            case (long requestId, SeatAnswer answer):
                results.Enqueue(_ =>
                {
                    if (seatRequests.Remove(requestId, out var pending))
                        pending.Done(answer);
                });
                break;
            case null:
                int length = ((byte[])message!).Length;
                results.Enqueue(_ => junk.Count(ClusterJunk.Message, $"{length} bytes that do not decode"));
                break;
        }
    }

    private void Apply(ClusterWire.Batch batch, IClusterEvents events)
    {
        // Only servers a beat has shown live and of this version are listed; a new one's rooms come with its snapshot.
        if (!joined || otherVersions.ContainsKey(batch.Server))
            return;
        if (!peers.TryGetValue(batch.Server, out var peer))
        {
            if (unknownSenders.Count < MostUnknownSenders)
                unknownSenders.TryAdd(batch.Server, clock.Elapsed);
            else if (!unknownSenders.ContainsKey(batch.Server))
                junk.Count(ClusterJunk.UnknownServer, $"server \"{LogText.Escape(batch.Server)}\"");
            return;
        }
        if (batch.Malformed > 0)
            junk.Count(ClusterJunk.Listing, $"{batch.Malformed} listings in a batch of server {peer.Id}");
        var outcome = peer.Apply(batch, events);
        if (outcome == PeerServer.Outcome.Junk)
            junk.Count(ClusterJunk.Sequence, $"batch {batch.Sequence} of server {peer.Id}, which is at {peer.AppliedSequence}");
        if (outcome is PeerServer.Outcome.AskSnapshot or PeerServer.Outcome.Junk && !peer.SnapshotAsked)
            AskSnapshot(peer);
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
                results.Enqueue(events => then(done.Result, events));
            else
                results.Enqueue(_ => failed());
        }, TaskScheduler.Default);
    }
}
