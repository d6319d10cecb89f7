/*
 * Checks that a NetworkService lets go of its client's log, scene loads and frame hooks once
 * disposed, directly or along with its game. A refused spawn serves as the probe, because the
 * client logs it without a connection. Each silence is proved by comparing the number of log lines
 * before and after the probe.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Networking;
using Barrage.Game.Scenes;
using Barrage.Game.Tests.Support;
using Barrage.Net;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.RemoteCalls;

public class NetworkServiceTests
{
    // A client that is not connected refuses a spawn and says so on its debug log: a line that
    // needs no server to appear.
    private const string RefusedSpawn = "Cannot spawn \"Probe\" now.";

    private static void RefuseASpawn(NetworkClient client) => client.Spawn("Probe", Vector3.Zero, Vector3.Zero);

    [Fact]
    public void A_disposed_service_hears_no_more_of_its_clients_log_of_scene_loads_or_of_frames()
    {
        var log = new MemoryLog();
        var client = new NetworkClient();
        NetworkService service = null!;
        using var game = new Engine.Core.Game(new GameServices { Log = log });
        game.Setup(c =>
        {
            c.Scenes.Register("Test", _ => { });
            service = new NetworkService(c, client, new ConnectionSettings());
        });
        game.LoadFirstScene("Test");
        // First the live case: the log line arrives, and a scene load pauses delivery until frames
        // have run. Without this the silence checked after Dispose would prove nothing.
        RefuseASpawn(client);
        game.In(() => Engine.Scenes.Scenes.LoadScene("Test"));
        Assert.Contains(RefusedSpawn, log.Lines);
        Assert.True(client.DeliveryPaused);
        game.Run(2);
        Assert.False(client.DeliveryPaused);

        service.Dispose();
        // Counted after Dispose, so a line written by disposing itself does not disturb the
        // comparison.
        int linesBefore = log.Lines.Count;
        RefuseASpawn(client);
        game.In(() => Engine.Scenes.Scenes.LoadScene("Test"));
        game.Run(2);

        Assert.Equal(linesBefore, log.Lines.Count);
        Assert.False(client.DeliveryPaused);
        Assert.Empty(game.Context.FrameStartHooks);
        // A second Dispose must pass without throwing.
        service.Dispose();
    }

    [Fact]
    public void Disposing_a_game_disposes_the_network_service_it_was_made_with()
    {
        var log = new MemoryLog();
        var client = new NetworkClient();
        var game = BarrageGame.Create(new GameServices { Log = log }, new GameConfig { FirstScene = TrainingScene.Name }, client, new ConnectionSettings());
        Assert.NotNull(game.In(() => Network.Service));

        game.Dispose();
        int linesBefore = log.Lines.Count;
        RefuseASpawn(client);

        Assert.Equal(linesBefore, log.Lines.Count);
        Assert.Null(game.In(() => Network.Service));
        // A disposed game refuses to step instead of running on without its service.
        Assert.Throws<ObjectDisposedException>(() => game.Step(TestGame.Frame));
    }
}
