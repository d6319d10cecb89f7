/*
 * Starts the server as a child process with various options and judges it from outside: by its
 * admin port, its log lines, its exit code and its entry in Redis. Startup, joining and refusals
 * happen in the other process at their own pace, so each test first polls until a sign of them
 * shows and then checks exact values. LinesWith counts matching lines, which lets a test demand
 * that an event was logged once or not at all. Each test starts its own processes, and its own
 * Redis where it needs one.
 */
using System.Net;
using Barrage.Cluster.Tests.Support;
using Barrage.TestSupport;
using Xunit.Abstractions;

namespace Barrage.Cluster.Tests;

/// <summary>
/// The built dedicated server as an operator runs it: its admin port read over HTTP, and the
/// misconfigurations that must stop it or keep it out of the cluster with the reason said.
/// </summary>
public sealed class OperationsProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The callback for waits with no game to service, as Until takes one on each call.
    /// </summary>
    private static void NoPump()
    {
    }

    [Fact]
    public void The_admin_port_serves_health_and_metrics_that_move_when_a_player_joins_and_a_game_is_refused()
    {
        using var server = new ServerProcess("ops", ["--admin", "{admin}", "--max-per-address", "1"]);
        using var logs = new LogsOnFailure(output, server);
        using var admin = new AdminClient(server.AdminPort);
        // The port may not answer yet just after the start, so health is polled before anything
        // else is read.
        Eventually.Until(() => admin.Get("/healthz").Status == HttpStatusCode.OK, NoPump, "the admin port");
        Assert.Equal((HttpStatusCode.OK, "ready\n"), admin.Get("/readyz"));
        // The zero before red joins makes the later 1 proof that the metric follows the player.
        Assert.Equal(0, admin.Metric("barrage_players"));
        // Started without --redis, the server reports 0 here.
        Assert.Equal(0, admin.Metric("barrage_cluster_state"));

        using var red = new Game("red").Connect(server.Address);
        Eventually.Until(() => admin.Metric("barrage_players") == 1, red.Service, "the player counted");
        using var blue = new Game("blue").Connect(server.Address);
        // Both games run on this machine and share an address, so with a limit of one blue is
        // refused. The count is checked as at least 1, since blue may be counted more than once.
        Eventually.Until(() => admin.Metric("barrage_refusals_total", "reason=\"address_limit\"") >= 1, () => { red.Service(); blue.Service(); },
            "the second game from the address refused and counted");

        Assert.Equal(1, admin.Metric("barrage_players"));
        Assert.True(admin.Metric("barrage_datagrams_received_total") > 0 && admin.Metric("barrage_bytes_sent_total") > 0);
        // The refusal is counted under its own reason only, so the one for a full server stays at
        // 0.
        Assert.Equal(0, admin.Metric("barrage_refusals_total", "reason=\"server_full\""));
        Assert.Equal(0, admin.Metric("barrage_internal_faults_total"));
        Assert.Equal((0, 0), (admin.Metric("barrage_referee_clamped_states_total"), admin.Metric("barrage_referee_withheld_calls_total")));
        Assert.Contains(server.Log, l => l.Contains(" warn  refused ", StringComparison.Ordinal) && l.Contains("address_limit", StringComparison.Ordinal));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info  starting version=\S+ protocol=" + NetworkDefaults.Version + " ", server.Log[0]);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    public void Redis_refusing_the_password_or_asking_for_one_at_start_ends_the_server_with_exit_code_3_and_the_reason(string? password)
    {
        using var redis = new RedisServer(password: "right");
        // A null password leaves the variable unset, which covers a Redis that asks for a password
        // the server was not given.
        var environment = password == null ? null : new Dictionary<string, string> { [RedisClusterOptions.PasswordVariable] = password };
        // The process is expected to end by itself, so the constructor must not wait for it to
        // start listening.
        using var server = new ServerProcess("locked-out", ["--redis", redis.Address.ToString(), "--public-address", "127.0.0.1:{port}"], environment,
            waitForListening: false);
        using var logs = new LogsOnFailure(output, server);

        Assert.Equal(3, server.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(server.Log, l => l.Contains("crit  redis_refused", StringComparison.Ordinal));
        // Neither the true password nor the one tried may reach the log. The null check is needed
        // because Contains throws on null.
        Assert.DoesNotContain(server.Log, l => l.Contains("right", StringComparison.Ordinal) || (password != null && l.Contains(password, StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_Redis_at_start_the_server_keeps_trying_is_not_ready_and_says_so_once_then_joins_when_Redis_comes()
    {
        using var redis = new RedisServer();
        // Starting and then stopping Redis gives an address that is known but where nothing
        // answers; Start later brings it back for the server to find.
        redis.Stop();
        using var server = new ServerProcess("early", ["--redis", redis.Address.ToString(), "--public-address", "127.0.0.1:{port}", "--admin", "{admin}"]);
        using var logs = new LogsOnFailure(output, server);
        using var admin = new AdminClient(server.AdminPort);
        Eventually.Until(() => server.LinesWith("redis_unreachable") == 1, NoPump, "the line about Redis");
        var (status, body) = admin.Get("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("does not answer", body, StringComparison.Ordinal);
        // 2 while Redis does not answer, then 1 below once the server has joined.
        Assert.Equal(2, admin.Metric("barrage_cluster_state"));

        redis.Start();
        Eventually.Until(() => admin.Get("/readyz").Status == HttpStatusCode.OK, NoPump, "the server ready once Redis answers");
        Assert.Equal(1, admin.Metric("barrage_cluster_state"));
        // Still one line after the whole outage: the retries in between must not log it again.
        Assert.Equal(1, server.LinesWith("redis_unreachable"));
        Assert.Equal(1, server.LinesWith("cluster_joined"));
        // Keeps each line under 400 characters; the line itself is the failure message, so the
        // long one is shown.
        Assert.All(server.Log, l => Assert.True(l.Length < 400, l));
    }

    [Fact]
    public void A_public_address_that_does_not_reach_the_server_keeps_it_out_of_the_directory_and_not_ready_with_the_reason()
    {
        using var redis = new RedisServer();
        using var member = new ServerProcess(redis, "member");
        // The member's own address: a probe sent there reaches the member, never the impostor.
        using var impostor = new ServerProcess("impostor", ["--redis", redis.Address.ToString(), "--public-address", member.Address.ToString(), "--admin", "{admin}"]);
        using var logs = new LogsOnFailure(output, member, impostor);
        using var admin = new AdminClient(impostor.AdminPort);
        // The impostor logs the reason and keeps running, so its admin port can still be asked why
        // it is not ready.
        Eventually.Until(() => impostor.LinesWith("public_address_unreachable") == 1, NoPump, "the impostor finding out");

        var (status, body) = admin.Get("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains($"the public address {member.Address} does not reach this server", body, StringComparison.Ordinal);
        Assert.Equal(0, impostor.LinesWith("cluster_joined"));
        // The member still takes a game at the shared address, so the impostor's claim to it did
        // no harm there.
        using var watcher = new Game("watcher").Connect(member.Address);
        Eventually.Until(() => watcher.Client.IsConnectedAndReady, watcher.Service, "a game on the member");
        Assert.Equal(0, member.LinesWith("impostor"));
        Assert.Equal(0, admin.Metric("barrage_internal_faults_total"));
    }

    [Fact]
    public void Junk_from_redis_is_counted_in_the_metrics_by_kind_and_logged_as_its_event()
    {
        using var redis = new RedisServer();
        using var server = new ServerProcess("junk", ["--redis", redis.Address.ToString(), "--public-address", "127.0.0.1:{port}", "--admin", "{admin}"]);
        using var logs = new LogsOnFailure(output, server);
        using var admin = new AdminClient(server.AdminPort);
        // The wait is needed by the lookup below: until the server has joined, the directory is
        // empty and taking its first entry would throw.
        Eventually.Until(() => server.LinesWith("cluster_joined") == 1, NoPump, "the server in the directory");
        using var writer = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Address.ToString());

        // This is the only server in a Redis of its own, so rank 0 is its id.
        string id = (string?)writer.GetDatabase().SortedSetRangeByRank(ClusterKeys.Servers)[0] ?? "";
        // Redis hands a published message only to those subscribed at that moment, so the server
        // must already be listening on its inbox.
        writer.GetDatabase().Publish(StackExchange.Redis.RedisChannel.Literal(ClusterKeys.Inbox(id)), new byte[] { 1, 2, 3 });

        Eventually.Until(() => admin.Metric("barrage_cluster_malformed_total", "kind=\"message\"") == 1, NoPump, "the junk counted");
        Assert.Equal(1, server.LinesWith("warn  cluster_malformed kind=message "));
        Assert.Equal(0, admin.Metric("barrage_internal_faults_total"));
    }

    [Fact]
    public void The_server_stops_on_a_terminate_signal_and_leaves_the_directory_at_once()
    {
        using var redis = new RedisServer();
        using var server = new ServerProcess(redis, "leaving");
        using var logs = new LogsOnFailure(output, server);
        // Only a server that has joined can log cluster_left, so the signal waits for the join.
        Eventually.Until(() => server.LinesWith("cluster_joined") == 1, NoPump, "the server in the directory");

        server.Terminate();

        // No room is open, so nothing holds the drain and one signal is enough to end the process.
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, server.LinesWith("info  cluster_left"));
        Assert.Equal(1, server.LinesWith("info  stopped"));
    }

    [Fact]
    public void The_json_log_is_one_object_a_line_with_a_utc_time_a_level_and_the_events_fields()
    {
        using var server = new ServerProcess("json", ["--log-format", "json"]);
        using var logs = new LogsOnFailure(output, server);

        // Parse throws on a line that is not exactly one JSON value, so this step alone checks the
        // whole log read so far.
        var entries = server.Log.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", entries[0].GetProperty("Timestamp").GetString());
        Assert.Equal("Information", entries[0].GetProperty("LogLevel").GetString());
        var starting = entries[0].GetProperty("State");
        Assert.Equal(("starting", NetworkDefaults.Version), (starting.GetProperty("event").GetString(), starting.GetProperty("protocol").GetString()));
        // GetProperty throws when a name is missing, so the search also requires an event field in
        // each entry; Single demands one "listening" entry and returns it.
        var listening = Assert.Single(entries, e => e.GetProperty("State").GetProperty("event").GetString() == "listening").GetProperty("State");
        Assert.Equal(server.Port, listening.GetProperty("udp_port").GetInt32());
    }
}
