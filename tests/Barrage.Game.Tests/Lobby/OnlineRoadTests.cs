using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Tests.Battle;
using Barrage.Game.Tests.Support;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Lobby;

/// <summary>
/// Online matches on a real room server on loopback: the whole road, with nothing but the buttons a
/// player presses, and machines that go away.
/// </summary>
public sealed class OnlineRoadTests
{
    /// <summary>
    /// Has to match the number of hits that ends a duel in the game; with too few, the wait for the
    /// end panels would run out.
    /// </summary>
    private const int HitsToWin = 10;

    [Fact]
    public void Two_players_meet_in_the_lobby_duel_to_a_winner_and_the_leaver_is_back_in_the_lobby_without_the_room()
    {
        using var games = NetworkedGames.OverUdp();
        var a = games.JoinLobby("A", seed: 1);
        var b = games.JoinLobby("B", seed: 2);

        a.In(() => LobbyPlayers.Menu(a).btShowCreateRom!.Click());
        games.RunUntil(() => LobbyPlayers.Scene(a) == "PlayGame", "A in the room scene");
        string room = a.In(() => Network.CurrentRoom!.Name);
        games.RunUntil(() => LobbyPlayers.RowNames(b).Contains(room), "A's room in B's browser");
        var row = LobbyPlayers.Rows(b).Single(r => r.txtRoomName!.text == room);
        Assert.Equal(["1/2", "Waiting", a.In(() => Network.NickName), ""],
            [row.txtMember!.text, row.txtStatus!.text, row.txtPlayer1!.text, row.txtPlayer2!.text]);

        b.In(() => row.GetComponent<Engine.UI.Button>()!.Click());
        games.RunUntil(() => LobbyPlayers.Scene(b) == "PlayGame" && Tanks(a) == 2 && Tanks(b) == 2, "both tanks on both machines");

        var bTank = b.In(() => GameControl.Instance!.Tank1!.GetComponent<TankControl>()!);
        // The tanks come down onto the ground first: the server judges a hit where the tank stands in time.
        games.Step(60);
        for (int i = 0; i < HitsToWin; i++)
        {
            // B fires back along its own tank: the room server sees the hit and counts it.
            b.In(() => GameControl.Instance!.AddBullet(new Vector3(-MathF.Sign(bTank.transform.localScale.X), 0f, 0f)));
            games.RunUntil(() => b.In(() => bTank.Health) == 90 - 10 * i, $"hit {i + 1}");
        }
        games.RunUntil(() => games.Players.All(p => p.In(() => UICoTuong.Instance!.PanelEndGame!.activeSelf)), "the end of the duel on both machines");
        Assert.All(games.Players, p => Assert.Equal("P1 Win !", p.In(() => UICoTuong.Instance!.txtEndGame!.text)));

        b.In(() => UICoTuong.Instance!.BackHome());
        games.RunUntil(() => LobbyPlayers.InLobby(b), "B back in the lobby");
        games.RunUntil(() => a.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf), "A told that B left");
        // A hides the room as it hears B leave; A's sentinel comes back once the server has taken
        // that, and B's own sentinel then comes after the list change the server sent B.
        games.Sentinel(a, b);
        Assert.DoesNotContain(room, LobbyPlayers.RowNames(b));
        Assert.Equal("PlayGame", LobbyPlayers.Scene(a));
        games.AssertNoSilentReturn();
    }

    [Fact]
    public void When_the_game_hosting_the_server_closes_the_players_land_in_the_lobby_and_meet_again_on_a_server_one_of_them_hosts()
    {
        using var games = NetworkedGames.OverUdp();
        var a = games.JoinLobby("A", seed: 1);
        var b = games.JoinLobby("B", seed: 2);
        foreach (var p in games.Players) p.In(() => Network.Service!.HostsWhenAlone = true);
        a.In(() => LobbyPlayers.Menu(a).CreateRoom());
        games.RunUntil(() => LobbyPlayers.Scene(a) == "PlayGame", "A in the room scene");
        string room = a.In(() => Network.CurrentRoom!.Name);
        games.RunUntil(() => LobbyPlayers.RowNames(b).Contains(room), "A's room in B's browser");

        games.Server.Dispose();
        games.RunUntil(() => games.Players.All(LobbyPlayers.InLobby), "both players in a lobby again", maxFrames: 3000);

        var hosts = games.Players.Where(p => p.In(() => Network.Service!.HostedHere) is not null).ToList();
        var host = Assert.Single(hosts);
        // Each was told it lost the server, then, in a notice of its own, that it is back: on the
        // server it hosts, or on the other's.
        Assert.Equal("Back online. This window hosts the server now.", LobbyPlayers.Menu(host).notice!.Text);
        Assert.Equal(LobbyNotice.BackOnlineText, LobbyPlayers.Menu(games.Players.Single(p => p != host)).notice!.Text);
        Assert.Empty(LobbyPlayers.Rows(b));
        Assert.All(games.Players, p => Assert.Equal("", p.In(LanHostList.ConnectionState)));
        b.In(() => LobbyPlayers.Menu(b).CreateRoom());
        games.RunUntil(() => b.In(() => Network.CurrentRoom?.Name) is { } name && LobbyPlayers.RowNames(a).Contains(name), "B's new room in A's browser");
    }

    [Fact]
    public void A_player_whose_game_vanishes_without_a_goodbye_is_timed_out_and_after_its_grace_period_the_one_who_stays_is_told_and_loses_its_tank()
    {
        // Black falls silent, is dropped after about two seconds and loses its seat one second
        // later, so red should be told roughly three seconds after the vanishing. The short times
        // keep the test quick.
        using var games = NetworkedGames.OverUdp(new ServerSettings { DisconnectTimeout = TimeSpan.FromSeconds(2), RejoinGrace = TimeSpan.FromSeconds(1) });
        var red = games.Add("red", Duel.Config);
        games.RunUntil(() => Tanks(red) == 1, "red's tank");
        var black = games.Add("black", Duel.Config, canVanish: true);
        games.RunUntil(() => Tanks(red) == 2 && Tanks(black) == 2, "both tanks on both machines");

        games.Vanish(black);
        games.RunUntil(() => red.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf) && Tanks(red) == 1, "red told that black is gone, and black's tank gone");

        // The log shows that the server ended the connection because of silence, not because black
        // said goodbye.
        Assert.Contains(games.Server.Log, line => line.StartsWith("disconnected: ") && line.EndsWith("(timed out)"));
        Assert.Equal(1, red.In(() => Network.CurrentRoom!.PlayerCount));
        Assert.Equal(UICoTuong.EnemyLeftText, red.In(() => UICoTuong.Instance!.txtPopUp!.text));
        // The room is both hidden and closed, so nobody new can take the empty seat.
        Assert.Equal((false, false), red.In(() => (Network.CurrentRoom!.IsVisible, Network.CurrentRoom.IsOpen)));
    }

    /// <summary>
    /// The pattern passes over objects without a TankControl as well as tanks no longer alive. Only
    /// root objects are looked at, so a tank placed under another object would not count.
    /// </summary>
    private static int Tanks(NetworkedGames.TestPlayer on) => on.In(() =>
        on.Context.Scene.Roots.Count(r => r.GetComponent<TankControl>() is { IsAlive: true }));
}
