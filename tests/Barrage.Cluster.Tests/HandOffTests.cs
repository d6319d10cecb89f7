using System.Numerics;
using Barrage.Cluster.Tests.Support;
using Barrage.Net.Client;
using Barrage.TestSupport;

namespace Barrage.Cluster.Tests;

/// <summary>A draining server hands its duel to another server of the cluster: the game moves with its seat and the duel goes on.</summary>
public sealed class HandOffTests : IDisposable
{
    private readonly RedisServer redis = new();

    public void Dispose() => redis.Dispose();

    private static (Game Red, Game Black, int RedTank, int BlackTank) Duel(MemoryCluster cluster)
    {
        var red = cluster.Connect("red", server: 1);
        var black = cluster.Connect("black", server: 1);
        red.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        cluster.Until(() => red.Client.InRoom, "red in the duel");
        black.Client.JoinRoom("Duel");
        cluster.Until(() => black.Client.InRoom, "black in the duel");
        int redTank = red.Client.Spawn("Tank", new Vector3(-40, 5, 0), Vector3.Zero);
        int blackTank = black.Client.Spawn("Tank", new Vector3(40, 5, 0), new Vector3(0, 180, 0));
        red.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Turn"] = 2, ["StatusRoom"] = "Playing" });
        black.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["Health"] = 7 });
        red.Client.SendCall(redTank, "Fire", 1.5f);
        cluster.Until(() => black.CallLines.Contains("1:Fire") && red.Client.CurrentRoom.Players.Any(p => p.CustomProperties.ContainsKey("Health")),
            "the duel under way");
        return (red, black, redTank, blackTank);
    }

    [Fact]
    public void A_drained_servers_duel_goes_on_at_another_server_with_the_same_numbers_tanks_health_and_turn_and_calls_arrive_once()
    {
        using var cluster = new MemoryCluster(redis, 2);
        var (red, black, redTank, blackTank) = Duel(cluster);

        cluster.Server(1).Drain();
        // Sent as the room moves: kept by the game and delivered once, at the new server.
        black.Client.SendCall(blackTank, "Hit", 3);
        cluster.Until(() => cluster.ServerOf("red") == 2 && cluster.ServerOf("black") == 2 && red.Client.InRoom && black.Client.InRoom
            && red.Seen.Saw("rejoined") && black.Seen.Saw("rejoined"), "both games back in the duel at server two");
        red.Client.SendCall(redTank, "Fire", 2.5f);
        cluster.Until(() => black.CallLines.Count(c => c == "1:Fire") == 2 && red.CallLines.Contains("2:Hit"), "the calls after the move");
        cluster.Until(() => cluster.Server(1).IsDrained, "server one drained");

        Assert.Equal((1, 2), (red.Client.LocalPlayer.ActorNumber, black.Client.LocalPlayer.ActorNumber));
        Assert.Equal(1, cluster.Server(2).RoomCount);
        Assert.Equal(0, cluster.Server(1).RoomCount);
        Assert.All([red, black], game =>
        {
            var room = game.Client.CurrentRoom!;
            Assert.Equal("Duel", room.Name);
            Assert.Equal([redTank, blackTank], room.Objects.Keys.Order());
            Assert.Equal(2, room.CustomProperties["Turn"]);
            Assert.Equal(7, room.GetPlayer(2)!.CustomProperties["Health"]);
            Assert.Equal(1, room.MasterActorNumber);
            Assert.Single(game.CallLines, c => c == "2:Hit");
            Assert.DoesNotContain(game.Seen.Events, e => e.StartsWith("player left", StringComparison.Ordinal) || e.StartsWith("disconnected", StringComparison.Ordinal)
                || e.EndsWith("returned", StringComparison.Ordinal));
        });
        Assert.Contains("hand-off: room \"Duel\" went to server-2:2 with its 2 players", cluster.Log);
        Assert.Equal(0, cluster.Server(1).InternalFaults + cluster.Server(2).InternalFaults);
    }
}
