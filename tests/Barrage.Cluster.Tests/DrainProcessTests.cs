/*
 * Runs the server as a child process, plays a two-player duel on it and checks how a drain ends:
 * by a second signal, by the room emptying, by the time bound, or by handing the room to another
 * server. Duel sets up the players. The waits then poll the log, the admin port or the games while
 * a callback services the games, whose messages move only through those calls. The first three
 * tests run one server alone; the last adds Redis and a second server.
 */
using System.Net;
using System.Numerics;
using Barrage.Cluster.Tests.Support;
using Barrage.TestSupport;
using Xunit.Abstractions;

namespace Barrage.Cluster.Tests;

/// <summary>The built server drained as an operator drains it: by SIGTERM or the admin port, with a duel in play and no cluster.</summary>
public sealed class DrainProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns both games connected and in one room, with the number of red's tank. The caller owns
    /// the games and must dispose them.
    /// </summary>
    private static (Game Red, Game Black, int Tank) Duel(ServerProcess server)
    {
        var red = new Game("red").Connect(server.Address);
        var black = new Game("black").Connect(server.Address);
        void Both()
        {
            red.Service();
            black.Service();
        }
        Eventually.Until(() => red.Client.IsConnectedAndReady && black.Client.IsConnectedAndReady, Both, "both games connected");
        red.Client.JoinOrCreateRoom("Duel");
        // Red must be in before black asks, so that red is player 1 and black player 2; the
        // "1:Fire" lines and the actor numbers checked later rest on this order.
        Eventually.Until(() => red.Client.InRoom, Both, "red in the room");
        black.Client.JoinOrCreateRoom("Duel");
        Eventually.Until(() => black.Client.InRoom, Both, "black in the room");
        int tank = red.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        return (red, black, tank);
    }

    [Fact]
    public void A_terminate_signal_drains_the_server_while_its_duel_goes_on_and_a_second_one_stops_it_at_once()
    {
        using var server = new ServerProcess("draining", ["--admin", "{admin}"]);
        using var logs = new LogsOnFailure(output, server);
        using var admin = new AdminClient(server.AdminPort);
        var (red, black, tank) = Duel(server);
        // These are real locals named with underscores, there only to dispose the games at the end
        // of the test, before the admin client, the logs and the server, as using variables go in
        // reverse order.
        using var _ = red;
        using var __ = black;
        void Both()
        {
            red.Service();
            black.Service();
        }

        Eventually.Until(() => admin.Get("/healthz").Status == HttpStatusCode.OK, Both, "the admin port");
        server.Terminate();
        // The signal is handled in the other process at its own time, so the change is polled for
        // before the exact answer is checked.
        Eventually.Until(() => admin.Get("/readyz").Status == HttpStatusCode.ServiceUnavailable, Both, "the server not ready");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "not ready: draining\n"), admin.Get("/readyz"));
        // The gauge reads 3 during a drain; the operations tests see 0 without a cluster, 1 once
        // joined and 2 while Redis does not answer.
        Assert.Equal(3, admin.Metric("barrage_cluster_state"));
        red.Client.SendCall(tank, "Fire", 1);
        // A call line is the sender's number and the call's name; the argument is not part of it.
        Eventually.Until(() => black.CallLines.Contains("1:Fire"), Both, "the duel's call relayed while draining");
        Assert.False(server.HasExited);
        Assert.Equal(1, server.LinesWith("info  drain_asked by=SIGTERM"));

        server.Terminate();

        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, server.LinesWith("info  stopped"));
        // No "drained" line tells this end from a finished drain, since the exit code is 0 either
        // way.
        Assert.Equal(0, server.LinesWith("info  drained "));
    }

    [Fact]
    public void A_drain_asked_on_the_admin_port_ends_the_process_once_the_duel_is_over()
    {
        using var server = new ServerProcess("admin-drain", ["--admin", "{admin}"]);
        using var logs = new LogsOnFailure(output, server);
        using var admin = new AdminClient(server.AdminPort);
        var (red, black, _) = Duel(server);
        using var __ = red;
        using var ___ = black;
        Eventually.Until(() => admin.Get("/healthz").Status == HttpStatusCode.OK, red.Service, "the admin port");

        Assert.Equal((HttpStatusCode.Accepted, "draining\n"), admin.Post("/drain"));
        // Only a POST may start a drain; reading the same path is answered with 405.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, admin.Get("/drain").Status);
        Eventually.Until(() => server.LinesWith("info  draining rooms=1 players=2") == 1, red.Service, "the drain begun");
        red.Client.LeaveRoom();
        black.Client.LeaveRoom();
        // Both games are serviced so that both leave requests go out; with one player left the
        // room would stay and the drain would go on.
        Eventually.Until(() => server.HasExited, () => { red.Service(); black.Service(); }, "the process ended with the room");

        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, server.LinesWith("drained reason=\"no room is left\""));
    }

    [Fact]
    public void At_the_drain_bound_the_players_still_in_a_duel_are_told_the_server_is_restarting()
    {
        // Neither player leaves in this test, so only the one-second bound can end the drain.
        using var server = new ServerProcess("bounded", ["--drain-seconds", "1"]);
        using var logs = new LogsOnFailure(output, server);
        var (red, black, _) = Duel(server);
        using var __ = red;
        using var ___ = black;

        server.Terminate();
        Eventually.Until(() => red.Seen.Disconnect != null && black.Seen.Disconnect != null, () => { red.Service(); black.Service(); }, "both games told");

        Assert.Equal((DisconnectCause.ServerClosed, "This server is restarting."), red.Seen.Disconnect);
        Assert.Equal((DisconnectCause.ServerClosed, "This server is restarting."), black.Seen.Disconnect);
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_terminate_signal_in_a_cluster_hands_the_live_duel_to_the_other_server_and_both_games_play_on_there()
    {
        using var redis = new RedisServer();
        using var leaving = new ServerProcess(redis, "leaving");
        using var staying = new ServerProcess(redis, "staying");
        using var logs = new LogsOnFailure(output, leaving, staying);
        // Both servers must be listed before the signal, or the leaving one could find nobody to
        // take the room.
        Eventually.Until(() => leaving.LinesWith("cluster_joined") == 1 && staying.LinesWith("cluster_joined") == 1, () => { }, "both servers in the directory");
        var (red, black, redTank) = Duel(leaving);
        using var _ = red;
        using var __ = black;
        void Both()
        {
            red.Service();
            black.Service();
        }

        leaving.Terminate();
        // InRoom was already true before the signal, so the "rejoined" event is what proves the
        // move. Until returns the time it waited.
        var moved = Eventually.Until(() => red.Seen.Saw("rejoined") && black.Seen.Saw("rejoined") && red.Client.InRoom && black.Client.InRoom, Both, "both games back in the duel");
        output.WriteLine($"the duel moved to the other server {moved.TotalMilliseconds:0} ms after SIGTERM");
        red.Client.SendCall(redTank, "Fire", 2);
        // Duel sends no call here, so this line can only come from the call made after the move.
        Eventually.Until(() => black.CallLines.Contains("1:Fire"), Both, "a call after the move");

        Assert.Equal(0, leaving.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, staying.LinesWith("info  room_taken_over room=Duel "));
        Assert.Equal(1, leaving.LinesWith("info  room_handed_off room=Duel "));
        Assert.Equal((1, 2), (red.Client.LocalPlayer.ActorNumber, black.Client.LocalPlayer.ActorNumber));
        // Exactly the one tank under its old number: neither lost nor spawned again.
        Assert.Equal([redTank], red.Client.CurrentRoom!.Objects.Keys);
        Assert.Equal(0, staying.LinesWith("internal_fault") + leaving.LinesWith("internal_fault"));
    }
}
