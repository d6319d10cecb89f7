/*
 * Checks how a match starts, ends and starts again as the room screen and the room record show it,
 * along with the health bars and notices. Tests of a single screen use RoomTestScene.Offline,
 * which has no room, and move time on with Step or RunFor. Tests of two players use RoomPlayers
 * and wait with RunUntil for messages to arrive. The end card is reached in two ways:
 * PunShowEndGame shows a numbered result with its reason, while EndGame shows the winner after a
 * tank is destroyed. Card and WinnerShown read the screen of the player whose In is running, so
 * they must be called inside it.
 */
using Barrage.Game.Battle;
using Barrage.Game.Room;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using static Barrage.Game.Tests.Room.RoomPlayers;

namespace Barrage.Game.Tests.Room;

public sealed class MatchFlowTests
{
    /// <summary>
    /// The columns are result, headline, reason and whether play again is offered. 1 to 5 are red
    /// wins and -1 to -5 black wins, with the same cause at the same distance from zero: 2 and -2
    /// are both a surrender. 10 and -10 are draws. The offer is false only for 4 and -4, where the
    /// loser has left the room.
    /// </summary>
    public static TheoryData<int, string, string, bool> Results => new()
    {
        { 1, "Red Player Win !", "Black players not have valid moves", true },
        { 2, "Red Player Win !", "(Black players surrender)", true },
        { 3, "Red Player Win !", "([Violation] Check many times in a row)", true },
        { 4, "Red Player Win !", "(Black Player left the room)", false },
        { 5, "Red Player Win !", "(Black players time out)", true },
        { -1, "Black Player Win !", "(Red players not have valid moves)", true },
        { -2, "Black Player Win !", "(Red players surrender)", true },
        { -3, "Black Player Win !", "([Violation] Check many times in a row)", true },
        { -4, "Black Player Win !", "(Red Player left the room)", false },
        { -5, "Black Player Win !", "(Red players time out)", true },
        { 10, "Drawn !", "", true },
        { -10, "Drawn !", "(Move more than 50 times without capture)", true },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void An_announced_result_shows_its_texts_and_offers_play_again_to_seated_players(int result, string headline, string reason, bool offered)
    {
        foreach (var seat in new[] { typePlayer.PlayerRed, typePlayer.PlayerBlack, typePlayer.Guest })
        {
            // A fresh scene for each seat, so that sounds and panels from the previous seat cannot
            // satisfy the asserts.
            var game = RoomTestScene.Offline();
            game.In(() =>
            {
                GameControl.Instance!._typePlayer = seat;
                // Set to true first, so that the assert below proves the result took the move
                // away.
                GameControl.Instance.isMovePlayer = true;
                Screen.PunShowEndGame(result);
            });

            Assert.Equal((headline, reason), game.In(() => (Screen.txtEndgameRed!.text, Screen.txtEndgameBlack!.text)));
            Assert.True(game.In(() => Screen.PanelEndGame!.activeSelf));
            // A guest sees the card but gets no offer: result 1 offers play again to red and
            // black, and result 4 to nobody.
            Assert.Equal(offered && seat != typePlayer.Guest, game.In(() => Screen.PanelPlayContinues!.activeSelf));
            Assert.False(game.In(() => GameControl.Instance!.isMovePlayer));
            // Compares the whole list, so the end clip must play exactly once and no other sound
            // with it.
            Assert.Equal([RoomTestScene.EndClip], game.Audio.Played);
        }
    }

    /// <summary>
    /// 7 falls in the gap between 5 and 10, 0 between the two sides' wins, and -11 just beyond the
    /// last draw.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-11)]
    public void A_result_outside_the_table_opens_the_panel_and_keeps_the_earlier_texts(int result)
    {
        var game = RoomTestScene.Offline();
        // Fills both texts with a known result, so that texts kept from before can be told from
        // texts cleared.
        game.In(() => Screen.PunShowEndGame(-5));
        game.In(() => Screen.ClosePanelEndgame());

        game.In(() => Screen.PunShowEndGame(result));

        Assert.True(game.In(() => Screen.PanelEndGame!.activeSelf));
        Assert.Equal(("Black Player Win !", "(Red players time out)"), game.In(() => (Screen.txtEndgameRed!.text, Screen.txtEndgameBlack!.text)));
        // One clip for the -5 and one for the unknown number: the sound does not depend on the
        // result being in the table.
        Assert.Equal(2, game.Audio.Played.Count(n => n == RoomTestScene.EndClip));
    }

    /// <summary>
    /// The number is the winning side, not the tank destroyed: 0 is P1, and both 1 and 2 show P2.
    /// </summary>
    [Theory]
    [InlineData(0, "P1 Win !", "Red tank")]
    [InlineData(1, "P2 Win !", "Black tank")]
    [InlineData(2, "P2 Win !", "Black tank")]
    public void A_destroyed_tank_shows_the_winner_and_nothing_else(int winner, string text, string unseated)
    {
        var game = RoomTestScene.Offline();
        game.In(() => Screen.EndGame(winner));

        Assert.Equal(text, game.In(() => Screen.txtEndGame!.text));
        Assert.True(game.In(() => Screen.PanelEndGame!.activeSelf));
        Assert.False(game.In(() => Screen.PanelPlayContinues!.activeSelf));
        // Unlike an announced result, a destroyed tank ends the match without the end clip.
        Assert.Empty(game.Audio.Played);
        // Without a room there is no seat record: the winner's line names the tank.
        Assert.Equal(unseated, game.In(() => WinnerShown()));
    }

    [Fact]
    public void The_end_card_opens_once_per_match_names_the_winner_and_an_announced_result_takes_its_place()
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();

        // Both machines are told of the same win by the Client tank, which is black's, so each
        // must name Bob.
        foreach (var p in room.Games.Players) p.In(() => Screen.EndGame((int)typeTank.Client));
        Assert.Equal(["Bob", "Bob"], room.Games.Players.Select(p => p.In(WinnerShown)));

        // A later destroyed tank in the same match, or another hit on the wreck, changes nothing and does not reopen it.
        red.In(() => { Screen.ClosePanelEndgame(); Screen.EndGame((int)typeTank.Master); });
        Assert.Equal((false, "Bob"), red.In(() => (Screen.PanelEndGame!.activeSelf, WinnerShown())));

        black.In(() => Screen.PunShowEndGame(-5));
        // In order: the short result, its txtYou line and the two winner lines are all off, and
        // only the announced part is on.
        Assert.Equal((false, false, false, false, true), black.In(() => (Card.shortResult!.activeSelf, Card.txtYou!.gameObject.activeSelf,
            Card.redWinner!.activeSelf, Card.blackWinner!.activeSelf, Card.announced!.activeSelf)));
        // The short result is hidden, not cleared: its text is still the one from the first
        // EndGame.
        Assert.Equal("P2 Win !", black.In(() => Screen.txtEndGame!.text));
        // A tank destroyed after the announcement must not bring the short result back.
        black.In(() => Screen.EndGame((int)typeTank.Master));
        Assert.True(black.In(() => Card.announced!.activeSelf));

        // The next match has a result of its own.
        black.In(() => { Screen.ShowControl(); Screen.EndGame((int)typeTank.Master); });
        // Alice instead of Bob shows that EndGame took effect again, which the ShowControl just
        // before it makes possible.
        Assert.Equal((true, "Alice", false), black.In(() => (Card.shortResult!.activeSelf, WinnerShown(), Card.announced!.activeSelf)));
    }

    /// <summary>
    /// One smooth frame rate and one very coarse one, so the numbers shown must follow elapsed time
    /// and not a count of frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    public void The_start_countdown_shows_2_1_0_then_the_battle_controls(float frame)
    {
        var game = RoomTestScene.Offline();
        Assert.False(game.In(() => Screen.PanelControl!.activeSelf));
        game.In(() => Screen.ShowControl());

        var shown = new List<string>();
        // Despite its name, isPlay is true while the countdown runs and turns false when the
        // controls appear.
        while (game.In(() => Screen.isPlay))
        {
            game.Step(1, frame);
            if (game.In(() => Screen.txtTimeDelay!.gameObject.activeSelf)) shown.Add(game.In(() => Screen.txtTimeDelay!.text));
            // Three numbers of about a second each give some 180 samples at 60 frames a second, so
            // 400 is reached only if the countdown hangs.
            Assert.True(shown.Count < 400, "the countdown never ended");
        }

        // A 0.5 s frame lands exactly on 0; that tick shows 0 and the next one ends the countdown.
        Assert.Equal(["2", "1", "0"], shown.Distinct());
        // Turns the frames that showed 1 into seconds: two frames of 0.5 s make 1.0, and at 60
        // frames a second about 54 to 66 frames are accepted.
        Assert.InRange(shown.Count(s => s == "1") * frame, 0.9f, 1.1f);
        Assert.True(game.In(() => Screen.PanelControl!.activeSelf));
        Assert.False(game.In(() => Screen.txtTimeDelay!.gameObject.activeSelf));
        Assert.Single(game.Log.Lines, l => l == "Show PanelControl");

        // The countdown must be able to run again. 3.5 s is enough for it to finish, and the log
        // line then stands there twice in all.
        game.In(() => Screen.ShowControl());
        game.RunFor(3.5f);
        Assert.Equal(2, game.Log.Lines.Count(l => l == "Show PanelControl"));
        Assert.False(game.In(() => Screen.txtTimeDelay!.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(true, 1.5f, 1f)]
    [InlineData(true, -0.2f, 0f)]
    [InlineData(false, 0.4f, 0.4f)]
    [InlineData(false, -0.2f, 0f)]
    public void Each_health_bar_shows_its_own_tanks_fill_within_0_and_1(bool master, float fill, float shown)
    {
        var game = RoomTestScene.Offline();
        game.In(() => { if (master) Screen.SetHealBarMaster(fill); else Screen.SetHealBarClient(fill); });

        var (set, other) = game.In(() => master ? (Screen.imHealthMaster!, Screen.imHealthClient!) : (Screen.imHealthClient!, Screen.imHealthMaster!));
        Assert.Equal(shown, set.fillAmount, 0.0001f);
        // The bar that was not set must still be full, which catches a mix-up of the two.
        Assert.Equal(1f, other.fillAmount);
    }

    /// <summary>
    /// On the test's clock the first pop-up is due to end at 3 s and the second, shown at 2 s, at 5
    /// s. Still seeing it at 4.9 s proves that the first timer did not hide it, and by 5.1 s it
    /// must be gone.
    /// </summary>
    [Fact]
    public void A_second_pop_up_within_3_seconds_shows_for_its_own_3_seconds()
    {
        var game = RoomTestScene.Offline();
        Assert.False(game.In(() => Screen.panelPopUp!.activeSelf));

        game.In(() => Screen.ShowPopUp("first"));
        game.RunFor(2f);
        game.In(() => Screen.ShowPopUp("second"));
        game.RunFor(2.9f);
        Assert.Equal((true, "second"), game.In(() => (Screen.panelPopUp!.activeSelf, Screen.txtPopUp!.text)));

        game.RunFor(0.2f);
        Assert.False(game.In(() => Screen.panelPopUp!.activeSelf));
    }

    [Fact]
    public void The_pop_up_slides_down_and_fades_in_when_shown_and_again_for_a_new_text()
    {
        var game = RoomTestScene.Offline();
        var slide = game.In(() => Screen.panelPopUp!.GetComponent<NoticeSlide>()!);
        // Height above the resting place: positive while the panel is still coming down, 0 once it
        // has settled.
        float Drop() => game.In(() => slide.panel!.anchoredPosition.Y - slide.restPosition.Y);
        float Alpha() => game.In(() => Screen.panelPopUp!.GetComponent<Engine.UI.Image>()!.alpha);

        // Three cases: a first showing, the same text again after the pop-up has timed out, and a
        // new text one second after the last slide settled.
        foreach (var (text, wait) in new[] { ("first", 0f), ("first", UICoTuong.PopUpSeconds + 0.1f), ("second", 1f) })
        {
            game.RunFor(wait);
            game.In(() => Screen.ShowPopUp(text));
            // A single frame, so the slide has only just begun when it is measured.
            game.Step(1, 1f / 60f);
            Assert.True(Drop() > slide.dropDistance / 2f && Alpha() < 0.5f, $"\"{text}\" after {wait} s starts faint, above its place");
            game.RunFor(NoticeSlide.SlideSeconds);
            // Compared without tolerance: the slide must finish exactly at rest and fully opaque.
            Assert.Equal((0f, 1f), (Drop(), Alpha()));
        }
    }

    [Fact]
    public void The_check_notice_shows_for_2_seconds_and_an_earlier_timer_may_hide_a_later_notice()
    {
        var game = RoomTestScene.Offline();
        game.In(() => Screen.PunShowChieuTuong());
        game.RunFor(1.9f);
        Assert.True(game.In(() => Screen.PanelChieuTuong!.activeSelf));
        game.RunFor(0.2f);
        Assert.False(game.In(() => Screen.PanelChieuTuong!.activeSelf));

        // Here the timers are independent, unlike the pop-up's. Shown at 0 s and again at 1.5 s,
        // the notice is already hidden at 2.1 s by the first timer, though the second runs until
        // 3.5 s.
        game.In(() => Screen.PunShowChieuTuong());
        game.RunFor(1.5f);
        game.In(() => Screen.PunShowChieuTuong());
        game.RunFor(0.6f);
        Assert.False(game.In(() => Screen.PanelChieuTuong!.activeSelf));
        // Reopened by hand at 2.1 s, so only the second timer can have hidden it by 3.6 s.
        game.In(() => Screen.PanelChieuTuong!.SetActive(true));
        game.RunFor(1.5f);
        Assert.False(game.In(() => Screen.PanelChieuTuong!.activeSelf));
    }

    [Fact]
    public void Start_play_again_and_cancel_move_the_room_record_through_its_states()
    {
        using var room = new RoomPlayers();
        var red = room.Join("Alice");
        // With the black seat empty, start must leave the record at Waiting.
        red.In(() => Screen.ClickStartGame());
        room.Games.Sentinel(red);
        Assert.Equal("Waiting", Record(red)!._statusRoom);

        var black = room.Join("Bob");
        black.In(() => Screen.SitDownRoom());
        // A non-empty _nameP2 marks the black seat as taken. Red's copy is awaited because red's
        // start comes next.
        room.Games.RunUntil(() => Record(red)!._nameP2 != "", "the black seat taken");
        red.In(() => Screen.ClickStartGame());
        room.Games.RunUntil(() => Record(black)!._statusRoom == InforCreateRoom.Playing, "start writes Playing");

        red.In(() => Screen.ShowEndGame(1));
        // Red's play-again below reads red's own copy of the record, which comes back no sooner than black's.
        room.Games.RunUntil(() => Record(black)!._statusRoom == InforCreateRoom.Waiting && Record(red)!._statusRoom == InforCreateRoom.Waiting
            && black.In(() => Screen.PanelPlayContinues!.activeSelf), "the result reaches black and the room waits again everywhere");

        // Order matters: red asking first only shows the wait message. Black's click moves the
        // record to Ready, and red's second click then moves it to Playing.
        red.In(() => Screen.ClickChoiTiep());
        room.Games.Sentinel(red, black);
        Assert.Equal(("Waiting", "Wait for the opponent ..."), (Record(red)!._statusRoom, red.In(() => Screen.txtPopUp!.text)));

        black.In(() => Screen.ClickChoiTiep());
        room.Games.RunUntil(() => Record(red)!._statusRoom == InforCreateRoom.Ready, "black is ready");
        Assert.Equal("Wait for the opponent ...", black.In(() => Screen.txtPopUp!.text));
        red.In(() => Screen.ClickChoiTiep());
        room.Games.RunUntil(() => Record(black)!._statusRoom == InforCreateRoom.Playing, "red agrees");
        // Agreeing changes the record, but red's two panels are still open at this point.
        Assert.True(red.In(() => Screen.PanelPlayContinues!.activeSelf && Screen.PanelEndGame!.activeSelf));

        red.In(() => Screen.ShowEndGame(2));
        room.Games.RunUntil(() => Record(black)!._statusRoom == InforCreateRoom.Waiting, "the second result");
        black.In(() => Screen.ClickHuyChoiTiep());
        // The record write and the stand-up call travel one after the other: wait for both on both machines.
        static bool PanelsClosed(NetworkedGames.TestPlayer p) => p.In(() => !Screen.PanelEndGame!.activeSelf && !Screen.PanelPlayContinues!.activeSelf);
        room.Games.RunUntil(() => Seat(black) == typePlayer.Guest && Record(red)!._nameP2 == "" && PanelsClosed(red) && PanelsClosed(black),
            "black cancels and stands up, and every machine closes its panels");
        // Cancelling empties the black seat, yet the room itself goes on waiting for a new
        // opponent.
        Assert.Equal("Waiting", Record(red)!._statusRoom);
        Assert.Equal(4, RoomTestScene.Clicks(black.Audio, black.Context));
        room.Games.AssertNoSilentReturn();
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows whichever player's In is running.
    /// </summary>
    private static EndGameCard Card => Screen.endGameCard!;

    /// <summary>The nick name on the one winner line shown, or null when none or both show.</summary>
    private static string? WinnerShown() => (Card.redWinner!.activeSelf, Card.blackWinner!.activeSelf) switch
    {
        (true, false) => Card.txtRedWinner!.text,
        (false, true) => Card.txtBlackWinner!.text,
        _ => null,
    };
}
