using Barrage.Game.Battle;
using Barrage.Game.Chat;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Scenes;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Battle;
using Barrage.Net.Client;
using static Barrage.Game.Tests.Room.RoomPlayers;
using TestPlayer = Barrage.Game.Tests.Support.NetworkedGames.TestPlayer;

namespace Barrage.Game.Tests.Room;

/// <summary>
/// Any member of a room may send a call on the room's views, and the server relays it to every
/// machine. A modified game does so here through its raw client: each call the game itself sends
/// only from one seat, in one state, is ignored everywhere when it comes from anyone else or at
/// another time, while the calls the game does send still run.
/// </summary>
public sealed class CallSenderTests
{
    public enum Role { Red, Black, Onlooker }

    public enum Stage
    {
        /// <summary>Red and black seated, an onlooker in the room, the room waiting.</summary>
        Seated,
        /// <summary>As seated, with the record saying a match is played.</summary>
        Playing,
        /// <summary>Black has stood up again.</summary>
        BlackFree,
        /// <summary>Black has sent its match start and the countdown has run out.</summary>
        Started,
    }

    public static TheoryData<string, object[], Role, Stage> Forgeries => new()
    {
        { "PunStartGame", [], Role.Onlooker, Stage.Seated },
        { "PunStartGame", [], Role.Red, Stage.Seated },
        { "PunStartGame", [], Role.Black, Stage.Started },
        { "PunStandUpRoom", [], Role.Onlooker, Stage.Seated },
        { "PunStandUpRoom", [], Role.Black, Stage.Playing },
        { "PunStandUpRoom", [], Role.Red, Stage.Playing },
        { "PunShowEndGame", [1], Role.Onlooker, Stage.Seated },
        { "PunShowEndGame", [-5], Role.Onlooker, Stage.Playing },
        { "PunShowEndGame", [-2], Role.Black, Stage.Playing },
        { "PunShowEndGame", [10], Role.Black, Stage.Playing },
        { "PunShowEndGame", [-4], Role.Black, Stage.Playing },
        { "PunShowEndGame", [-4], Role.Onlooker, Stage.Playing },
        { "PunShowEndGame", [5], Role.Red, Stage.BlackFree },
        { "PunSetValuesClient", [Role.Onlooker], Role.Onlooker, Stage.Seated },
        { "PunSetValuesClient", [Role.Black], Role.Onlooker, Stage.BlackFree },
        { "PunSetValuesClient", [Role.Red], Role.Red, Stage.BlackFree },
        { "PunShowChieuTuong", [], Role.Onlooker, Stage.Playing },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_room_call_from_a_player_who_would_not_send_it_is_ignored_on_every_machine(string method, object[] arguments, Role sender, Stage stage)
    {
        using var room = new RoomPlayers();
        var players = Reach(room, stage);
        var forger = players[sender];
        int view = method == nameof(GameControl.PunStartGame) ? PlayGameScene.GameControlViewId : RoomScreenLayout.RoomScreenViewId;
        object?[] sent = arguments.Select(a => a is Role role ? Actor(players[role]) : a).ToArray();
        var before = players.Values.Select(Snapshot).ToList();

        Assert.True(forger.In(() => Network.Client!.SendCall(view, method, sent)));
        room.Games.Sentinel(forger);

        Assert.Equal(before, players.Values.Select(Snapshot).ToList());
        foreach (var player in players.Values)
            Assert.Equal([$"Remote call {method} of view {view} from player {Actor(forger)}"], Refusals(player).Select(l => l[..l.IndexOf(" ignored", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Blacks_start_and_stand_up_run_everywhere_for_an_onlooker_who_came_after_the_sit_down_too()
    {
        using var room = new RoomPlayers();
        var players = Reach(room, Stage.Started);
        Assert.All(players.Values, p => Assert.True(p.In(() => Screen.PanelControl!.activeSelf && !Network.CurrentRoom!.IsOpen)));

        players[Role.Black].In(() => Screen.StandUpRoom());
        room.Games.RunUntil(() => players.Values.All(p => p.In(() => Screen.idClient) == UICoTuong.NoPlayer), "the stand-up heard everywhere");
        room.Games.Sentinel(players[Role.Black]);

        Assert.Equal(typePlayer.Guest, Seat(players[Role.Black]));
        Assert.All(players.Values, p => Assert.Empty(Refusals(p)));
    }

    [Fact]
    public void Every_player_who_stays_announces_that_red_left_a_match_and_each_announcement_runs()
    {
        using var room = new RoomPlayers();
        var players = Reach(room, Stage.Playing);
        var stayers = new[] { players[Role.Black], players[Role.Onlooker] };

        players[Role.Red].In(() => Screen.BackHome());
        // Both stayers hear red go and announce; both announcements reach both machines.
        room.Games.RunUntil(() => stayers.All(p => p.Audio.Played.Count(c => c == RoomTestScene.EndClip) == 2), "two announcements on each stayer");
        room.Games.Sentinel(stayers);

        Assert.All(stayers, p => Assert.Equal("(Red Player left the room)", p.In(() => Screen.txtEndgameBlack!.text)));
        Assert.All(stayers, p => Assert.Empty(Refusals(p)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_duel_a_start_from_red_or_a_second_one_from_black_restarts_no_countdown(bool fromRed)
    {
        using var duel = new Duel();
        duel.RunCountdown();
        var forger = fromRed ? duel.Red : duel.Black!;

        forger.In(() => Network.Client!.SendCall(PlayGameScene.GameControlViewId, nameof(GameControl.PunStartGame)));
        duel.Games.Sentinel(forger);

        foreach (var on in duel.Games.Players)
        {
            Assert.Equal(2, duel.CallsOn(on).Count(nameof(GameControl.PunStartGame)));
            Assert.False(on.In(() => UICoTuong.Instance!.isPlay));
            Assert.Single(Refusals(on));
        }
    }

    [Fact]
    public void A_chat_message_whose_sender_is_not_in_the_room_adds_no_row()
    {
        using var room = new RoomPlayers();
        var alice = room.Join("Alice");
        string json = new InforSendChat { _name = "Bob", _infor = "ghost" }.ToJson();

        // Handed over as the service would for a call whose sender it no longer knows.
        alice.In(() => ((INetworkCallbacks)Network.Service!).OnCallReceived(new RemoteCall(ChatLayout.ChatViewId, 7, null, nameof(ChatOnGameManager.SendMess), [json])));

        Assert.Equal(0, alice.In(() => ChatOnGameManager.instance!.parentSms!.transform.childCount));
        Assert.Equal(["Remote call SendMess of view 3 from a player who has left"], Refusals(alice).Select(l => l[..l.IndexOf(" ignored", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_call_on_a_tank_that_says_it_came_from_another_player_than_the_owner_runs_nothing()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        var copy = Duel.TankOf(red, black);
        int viewId = black.In(() => copy.networkView!.viewID);

        // A server that did not check the owner would hand over a hit on red's tank sent by black.
        black.In(() => ((INetworkCallbacks)Network.Service!).OnCallReceived(
            new RemoteCall(viewId, Duel.ActorOf(black), black.In(() => Network.LocalPlayer), nameof(TankControl.OneHit), [])));

        Assert.Equal(TankMechanics.PlayerStartHealth, copy.Health);
        Assert.Contains(black.Log.Lines, l => l.Contains($"Remote call OneHit of view {viewId} came from player {Duel.ActorOf(black)}, not from its owner", StringComparison.Ordinal));
    }

    /// <summary>Red and black seated, an onlooker joined after them, and the room brought to the stage.</summary>
    private static Dictionary<Role, TestPlayer> Reach(RoomPlayers room, Stage stage)
    {
        var (red, black) = room.Seated();
        var onlooker = room.Join("Carol");
        var players = new Dictionary<Role, TestPlayer> { [Role.Red] = red, [Role.Black] = black, [Role.Onlooker] = onlooker };
        switch (stage)
        {
            case Stage.Playing:
                room.SetStatus(red, InforCreateRoom.Playing);
                break;
            case Stage.BlackFree:
                black.In(() => Screen.StandUpRoom());
                room.Games.RunUntil(() => players.Values.All(p => p.In(() => Screen.idClient) == UICoTuong.NoPlayer && Record(p)!._nameP2 == ""),
                    "the black seat free everywhere");
                break;
            case Stage.Started:
                // As the black player's battle controller sends it once its tank is in.
                black.In(() => GameControl.Instance!.networkView!.RPC(nameof(GameControl.PunStartGame)));
                room.Games.RunUntil(() => players.Values.All(p => p.In(() => !Screen.isPlay && Screen.PanelControl!.activeSelf)),
                    "the countdown run out everywhere", maxFrames: 400);
                break;
        }
        room.Games.Sentinel(red, black, onlooker);
        return players;
    }

    /// <summary>The log lines of room calls this machine ignored for their sender.</summary>
    private static List<string> Refusals(TestPlayer player) =>
        player.Log.Lines.Where(l => l.Contains(" ignored: it comes only from ", StringComparison.Ordinal)).ToList();

    private static int Actor(TestPlayer player) => player.In(() => Network.LocalPlayer!.ActorNumber);

    /// <summary>Everything a room call changes on one machine.</summary>
    private static string Snapshot(TestPlayer player) => player.In(() =>
        string.Join(" | ", Screen.isPlay, Screen.timeDelay, Screen.PanelControl!.activeSelf, Screen.PanelEndGame!.activeSelf,
            Screen.PanelPlayContinues!.activeSelf, Screen.PanelChieuTuong!.activeSelf, Screen.txtEndgameRed!.text, Screen.idClient,
            GameControl.Instance!._typePlayer, GameControl.Instance.isMovePlayer, Network.CurrentRoom!.IsOpen, player.Audio.Played.Count));
}
