/*
 * Checks the overlay that appears when a device loses its network: which button it offers in each
 * scene, when it hides, and that scene loads leave a single one. Each test joins one phone to the
 * lobby, and those about the network flip its reachability with SetNetwork and read the panel and
 * its two buttons through Look. xUnit creates and disposes the class for each case, so no server
 * or player carries over.
 */
using Barrage.Engine.Platform;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Lobby;

public sealed class ConnectionOverlayTests : IDisposable
{
    private readonly NetworkedGames games = new();

    public void Dispose() => games.Dispose();

    private static DisManager Overlay(NetworkedGames.TestPlayer player) => player.In(() => DisManager.instance!);

    /// <summary>
    /// Reads each object's own active flag, so a button's value does not depend on whether the
    /// panel around it is shown.
    /// </summary>
    private static (bool shown, bool reconnect, bool menu) Look(NetworkedGames.TestPlayer player)
    {
        var o = Overlay(player);
        return (o.DisUi!.activeSelf, o.ReconnectButton!.gameObject.activeSelf, o.MenuButton!.gameObject.activeSelf);
    }

    private static void SetNetwork(NetworkedGames.TestPlayer player, bool on) =>
        player.Device.Reachability = on ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    [Fact]
    public void In_the_lobby_losing_the_network_shows_the_reconnect_overlay_until_a_reconnect_reaches_the_server()
    {
        var player = games.JoinLobby("Phone");
        Assert.Equal((false, false, false), Look(player));

        SetNetwork(player, on: false);
        games.Step();
        Assert.Equal((true, true, false), Look(player));
        Assert.Equal("No Internet ! Reconnect !", Overlay(player).StatusText!.text);

        SetNetwork(player, on: true);
        // A network that is back does not hide the overlay by itself in the lobby; it stays until
        // the reconnect button is used.
        games.Step(30);
        games.Sentinel(player);
        Assert.Equal((true, true, false), Look(player));

        player.In(() => Overlay(player).ReconnectButton!.Click());
        // The client is still disconnected after this step of 0.45, so the click does not lead
        // straight to a new connection.
        player.Game.Step(0.45f);
        Assert.Equal(ClientState.Disconnected, player.In(() => Network.Client!.State));
        games.RunUntil(() => !Look(player).shown, "the overlay to hide after the reconnect");
        Assert.Equal((false, false, false), Look(player));
        Assert.True(player.In(() => Network.Client!.IsConnectedAndReady));
    }

    [Theory]
    [InlineData("PlayGame")]
    [InlineData("Training")]
    public void Away_from_the_lobby_the_overlay_offers_the_lobby_and_stays_there_until_the_server_is_reached(string scene)
    {
        var player = games.JoinLobby("Phone");
        // Leaves the lobby by two routes, one through a room on the server and one through local
        // training; the overlay must act alike in both.
        if (scene == "PlayGame") player.In(() => MenuControl.Instance!.CreateRoom());
        else player.In(() => MenuControl.Instance!.OnClickTraining());
        games.RunUntil(() => LobbyPlayers.Scene(player) == scene, scene);

        SetNetwork(player, on: false);
        games.Step();
        Assert.Equal((true, false, true), Look(player));
        Assert.Equal("No Internet ! Reconnect !", Overlay(player).StatusText!.text);

        SetNetwork(player, on: true);
        player.In(() => Overlay(player).MenuButton!.Click());
        // The buttons swap at the click itself, before the step that brings the Menu scene.
        Assert.Equal((true, true, false), Look(player));
        games.Step();
        Assert.Equal("Menu", LobbyPlayers.Scene(player));
        Assert.True(Look(player).shown);

        // No reconnect click is needed on this route: going back to the lobby connects again, and
        // the overlay hides once that succeeds.
        games.RunUntil(() => !Look(player).shown, "the overlay to hide on the master-server connection");
        Assert.Equal((false, false, false), Look(player));
    }

    [Fact]
    public void Loading_scenes_that_place_their_own_overlay_keeps_exactly_the_first_one()
    {
        var player = games.JoinLobby("Phone");
        var first = Overlay(player);

        // Two loads give two chances for a scene's own overlay to stay beside the first or replace
        // it.
        foreach (string scene in new[] { "Training", "Menu" })
        {
            player.In(() => player.Context.Scenes.LoadScene(scene));
            games.Step(3);
        }

        var alive = player.In(() => player.Context.Scene.Roots.Select(r => r.GetComponent<DisManager>()).OfType<DisManager>().Where(d => d.IsAlive).ToList());
        Assert.Same(first, Assert.Single(alive));
        Assert.Same(first, Overlay(player));
    }
}
