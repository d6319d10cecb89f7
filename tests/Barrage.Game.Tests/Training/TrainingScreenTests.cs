/*
 * Plays the training scene headless to check its score, stored best, end card, praise, half-health
 * warning, adverts and way back to the menu. A test usually changes state inside Game.In, because
 * UITraining.des and TankControlTraining.blood belong to whichever game is entered, then steps a
 * frame so the screen picks the change up, and asserts afterwards. Preferences that must be
 * prepared or inspected are made by the test and handed to the game. Click drives buttons through
 * pushed pointer events, and EndCard measures the finished end card for the layout test.
 */
using Barrage.Engine.Platform;
using Barrage.Game.Training;

namespace Barrage.Game.Tests.Training;

public class TrainingScreenTests
{
    [Fact]
    public void A_new_game_shows_a_score_of_zero_with_the_end_panel_hidden()
    {
        using var training = new TrainingTestGame();
        var screen = training.Screen;
        Assert.Equal("得分 : 0", screen.txtScore!.text);
        Assert.False(screen.PanelEndGame!.activeSelf);
        Assert.All(new[] { screen.good, screen.notice, screen.newrecord, screen.backhome }, p => Assert.False(p!.activeSelf));
    }

    /// <summary>
    /// The rows cover a tie (5 against 5), a beaten best (6 against 5) and a zero against a best of
    /// zero: only a strictly higher score counts as a record.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false, 5)]
    [InlineData(5, 6, true, 6)]
    [InlineData(0, 0, false, 0)]
    public void Ending_stores_only_a_higher_score_and_shows_the_record_panel_for_it(int best, int score, bool record, int stored)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("HighScore", best);
        using var training = new TrainingTestGame(prefs: prefs);
        training.Game.In(() =>
        {
            training.Screen.ChangeScore(score);
            training.Screen.EndGame();
        });

        // No frame runs after EndGame, so the text, the panels, the stored best and the advert
        // request must all be done by the time the two calls return.
        Assert.Equal($"得分 : {score}", training.Screen.txtScore!.text);
        Assert.True(training.Screen.PanelEndGame!.activeSelf);
        Assert.Equal(record, training.Screen.newrecord!.activeSelf);
        Assert.Equal(stored, prefs.GetInt("HighScore"));
        Assert.Equal(["loadNative"], training.Game.AdvertCalls);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_new_record_is_a_line_of_its_own_on_the_end_card_which_grows_to_hold_it(int width, int height)
    {
        // EndCard stores a best of 2, so a score of 2 only ties and leaves the record row out,
        // while 3 beats it and brings the row in.
        var plain = EndCard(width, height, score: 2);
        var record = EndCard(width, height, score: 3);

        Assert.Equal(["Title", "Message", "txtFinalScore", "Buttons"], plain.Rows.Select(r => r.name));
        Assert.Equal(["Title", "Message", "txtFinalScore", "NewRecord", "Buttons"], record.Rows.Select(r => r.name));
        foreach (var card in new[] { plain, record })
        {
            Assert.Equal(1, card.ModalsShown);
            // A row that equals its own intersection with the card lies wholly inside it; one that
            // stuck out would be cut and differ.
            Assert.All(card.Rows, row => Assert.Equal(row.rect, row.rect.Intersect(card.Card)));
            for (int i = 1; i < card.Rows.Count; i++)
                Assert.True(card.Rows[i - 1].rect.yMax <= card.Rows[i].rect.y, $"{card.Rows[i - 1].name} ends above {card.Rows[i].name}");
        }
        // The 40 units are scaled from a screen 720 high: at 540 the card must grow by more than
        // 40 * 540 / 720 = 30.
        Assert.True(record.Card.height > plain.Card.height + 40f * height / 720f, "the card grows by the record line");
        Assert.True(record.Card.y >= 0f && record.Card.yMax <= height, "the grown card stays on the screen");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_again_on_the_end_card_of_a_record_starts_a_new_game_by_pointer_or_pad(bool pad)
    {
        using var training = new TrainingTestGame();
        training.Game.In(() =>
        {
            training.Screen.ChangeScore(1);
            training.Screen.EndGame();
        });
        training.Step();

        if (pad)
        {
            // The first move of the d-pad selects the card's topmost, leftmost button.
            foreach (var button in new[] { Engine.Input.PadButton.DpadDown, Engine.Input.PadButton.A })
                training.Game.Push(Engine.Input.InputEvent.PadPress(button), Engine.Input.InputEvent.PadRelease(button));
            // The press and release of both buttons are pushed before this frame, so selecting and
            // pressing need no frame between them.
            training.Step();
        }
        else Click(training, "PanelEndGame/Card/Buttons/PlayAgain");
        training.Step();

        Assert.Equal((0, false), (training.Screen.Score, training.Screen.PanelEndGame!.activeSelf));
    }

    [Fact]
    public void A_new_high_score_is_on_disk_when_the_game_ends()
    {
        var folder = Directory.CreateTempSubdirectory("barrage-prefs");
        try
        {
            string path = Path.Combine(folder.FullName, "preferences.json");
            // This block closes the game first, so the value checked afterwards comes from the
            // file through a second store and not from the memory of the first.
            using (var training = new TrainingTestGame(prefs: PreferenceStore.Open(path)))
            {
                training.Game.In(() =>
                {
                    training.Screen.ChangeScore(9);
                    training.Screen.EndGame();
                });
            }

            Assert.Equal(9, PreferenceStore.Open(path).GetInt("HighScore"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_score_is_final_when_the_tank_is_gone_and_the_end_panel_the_hud_and_the_best_agree()
    {
        var prefs = PreferenceStore.InMemory();
        using var training = new TrainingTestGame(prefs: prefs);
        training.HoldSpawner();
        var screen = training.Screen;
        training.Game.In(() => screen.ChangeScore(2));
        // Ten hits use up the tank's 100 health. They land with no frame in between, so the
        // half-health warning raised on the way never gets a frame of its own before the end.
        training.Game.In(() => { for (int i = 0; i < 10; i++) training.Tank.OneHit(); });
        Assert.True(screen.IsOver);

        // An enemy that falls afterwards (to another's shell, or to one still in flight) and a
        // further hit on the wreck change nothing.
        var enemy = training.AddEnemyAt(new System.Numerics.Vector3(60f, 10f, 0f));
        training.Game.In(() => { enemy.Health = 10; enemy.OneHit(); });
        training.Game.In(training.Tank.OneHit);
        training.Step();

        Assert.Equal(2, screen.Score);
        Assert.Equal("得分 : 2", screen.txtScore!.text);
        Assert.Equal("得分 : 2", screen.txtFinalScore!.text);
        Assert.True(screen.PanelEndGame!.activeSelf);
        Assert.Equal(2, prefs.GetInt("HighScore"));
        // Every end still asks for an advert (the tenth hit, the hit on the wreck); the half-health
        // notice raised on the way down does not come over the end panel.
        Assert.Equal(2, training.Game.AdvertCalls.Count);
        Assert.False(screen.notice!.activeSelf);
    }

    /// <summary>
    /// With six kills the count runs 1, 2, 3 and starts again from 0, so the panel shows at the
    /// third and the sixth and 0 is left over. Two kills never reach it and leave 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    [InlineData(2, 0)]
    public void Kills_in_separate_frames_show_the_good_panel_at_every_third(int kills, int panels)
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        int shown = 0;
        for (int i = 0; i < kills; i++)
        {
            training.Game.In(() => UITraining.des += 1);
            training.Step();
            if (training.Screen.good!.activeSelf) shown++;
            // Closing the panel after each kill keeps one praise from being counted again in the
            // next frame.
            training.Game.In(training.Screen.CloseGood);
        }
        Assert.Equal(panels, shown);
        Assert.Equal(panels, training.Game.AdvertCalls.Count);
        Assert.Equal(kills % 3, training.Game.In(() => UITraining.des));
    }

    [Fact]
    public void Two_kills_in_one_frame_can_skip_three_and_the_good_panel_never_returns()
    {
        using var training = new TrainingTestGame();
        training.Game.In(() => UITraining.des = 2);
        training.Step();
        // The frames see the counts 2 and then 4, never 3. The loop goes on through 5, 6, 7, 8 and
        // 9, and even the multiples of three bring no praise: the panel waits for exactly 3.
        training.Game.In(() => UITraining.des += 2);
        training.Step();
        for (int i = 0; i < 5; i++)
        {
            training.Game.In(() => UITraining.des += 1);
            training.Step();
        }
        Assert.False(training.Screen.good!.activeSelf);
        Assert.Equal(9, training.Game.In(() => UITraining.des));
    }

    [Fact]
    public void The_kill_count_lives_across_play_again_while_the_score_starts_over()
    {
        using var training = new TrainingTestGame();
        training.Game.In(() =>
        {
            UITraining.des = 2;
            training.Screen.ChangeScore(2);
            training.Screen.PlayAgain();
        });
        training.Step(2);

        // The screen is fetched again because play again loads the scene anew. The count of 2 set
        // before that is still there, so a single further kill makes 3.
        var fresh = training.Screen;
        Assert.Equal(0, fresh.Score);
        Assert.Equal(0, training.EnemyCount);
        Assert.Equal(100, training.Tank.Health);
        training.Game.In(() => UITraining.des += 1);
        training.Step();
        Assert.True(fresh.good!.activeSelf);
    }

    [Fact]
    public void The_half_health_notice_shows_once_with_one_advert()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        // Seven hits go past half health but stop short of the ten that end the game, and the
        // frame after each would let a second warning come up if one were raised.
        for (int hit = 0; hit < 7; hit++)
        {
            training.Game.In(training.Tank.OneHit);
            training.Step();
        }
        Assert.True(training.Screen.notice!.activeSelf);
        Assert.False(training.Game.In(() => TankControlTraining.blood));
        Assert.Equal(["loadNative"], training.Game.AdvertCalls);
    }

    [Fact]
    public void No_praise_comes_after_the_end_even_for_the_kill_that_would_have_been_the_third()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var enemy = training.AddEnemyAt(new System.Numerics.Vector3(60f, 10f, 0f));
        training.Game.In(() => UITraining.des = 2);
        training.Game.In(() => { for (int i = 0; i < 10; i++) training.Tank.OneHit(); });
        training.Game.In(() => { enemy.Health = 10; enemy.OneHit(); });
        training.Game.RunFor(1f);

        Assert.False(training.Screen.good!.activeSelf);
        // The kill after the end was not counted, so 2 carries over and the next game needs only
        // one more to reach 3.
        Assert.Equal(2, training.Game.In(() => UITraining.des));

        // The next game's third kill is praised as before.
        training.Game.In(training.Screen.PlayAgain);
        training.Step(2);
        training.Game.In(() => UITraining.des += 1);
        training.Step();
        Assert.True(training.Screen.good!.activeSelf);
    }

    [Fact]
    public void The_praise_and_the_warning_show_one_at_a_time_and_leave_by_themselves()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var screen = training.Screen;
        training.Game.In(() => UITraining.des = 3);
        training.Step();
        Assert.Equal((true, false), (screen.good!.activeSelf, screen.notice!.activeSelf));

        training.Game.In(() => TankControlTraining.blood = true);
        training.Step();
        Assert.Equal((false, true), (screen.good.activeSelf, screen.notice.activeSelf));

        training.Game.RunFor(BriefPanel.ShownSeconds);
        Assert.Equal((false, false), (screen.good.activeSelf, screen.notice.activeSelf));
    }

    [Fact]
    public void The_praise_and_the_warning_stand_clear_of_both_joysticks_and_leave_the_battle_open_to_the_pointer()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var screen = training.Screen;
        // Both panels are switched on directly, since in play one replaces the other, so that they
        // can be measured together.
        training.Game.In(() => { screen.good!.SetActive(true); screen.notice!.SetActive(true); });
        training.Step();

        // ToList makes the lookups run inside In; a lazy Select would call GameObject.Find only
        // after the game had been left.
        var sticks = training.Game.In(() => new[] { "MoveJoystick", "AimJoystick" }.Select(Rect).ToList());
        foreach (var brief in new[] { screen.good!, screen.notice! })
        {
            var card = training.Game.In(() => brief.GetComponent<Engine.UI.RectTransform>()!.ScreenRect);
            // An overlap of zero area passes, so a card may touch a stick's edge but not cover any
            // of it.
            Assert.All(sticks, stick => Assert.Equal(0f, card.Intersect(stick).width * card.Intersect(stick).height));
            Assert.Null(brief.GetComponent<Engine.UI.Panel>());
        }
    }

    [Fact]
    public void Back_home_asks_first_no_leaves_the_game_untouched_and_yes_loads_the_menu()
    {
        using var training = new TrainingTestGame();
        var screen = training.Screen;
        training.Game.In(() => screen.ChangeScore(4));
        Click(training, "BackHomeButton");
        Assert.True(screen.backhome!.activeSelf);
        Assert.Equal(["loadNative"], training.Game.AdvertCalls);

        Click(training, "BackNO");
        Assert.False(screen.backhome.activeSelf);
        Assert.Equal(("Training", 4, 100), (training.Game.Context.Scenes.ActiveSceneName, screen.Score, training.Tank.Health));

        // The "no" hid the question, so the home button is pressed a second time before the "yes"
        // can be clicked.
        Click(training, "BackHomeButton");
        Click(training, "BackHome/Card/BackOK");
        Assert.Equal("Menu", training.Game.Context.Scenes.ActiveSceneName);
        Assert.Equal(0, training.Game.Prefs.GetInt("HighScore"));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_kill_counts_and_warnings()
    {
        using var first = new TrainingTestGame();
        using var second = new TrainingTestGame();
        // Only the first game is entered for the writes, while both are alive, so a value shared
        // across the process would show up in the second.
        first.Game.In(() =>
        {
            UITraining.des = 2;
            TankControlTraining.blood = true;
        });
        Assert.Equal(0, second.Game.In(() => UITraining.des));
        Assert.False(second.Game.In(() => TankControlTraining.blood));
        Assert.NotSame(first.Screen, second.Screen);
    }

    /// <summary>
    /// Holds plain names, rectangles and a count, gathered while the game is open, because EndCard
    /// closes it on returning.
    /// </summary>
    private sealed record EndCardLook(Engine.Graphics.Rect Card, List<(string name, Engine.Graphics.Rect rect)> Rows, int ModalsShown);

    /// <summary>The end card of a game ended at a score, the best being 2, on a screen of a size: its rectangle and its shown rows from the top.</summary>
    private static EndCardLook EndCard(int width, int height, int score)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("HighScore", 2);
        using var training = new TrainingTestGame(prefs: prefs);
        training.HoldSpawner();
        training.Game.In(() =>
        {
            training.Game.Context.Screen.Width = width;
            training.Game.Context.Screen.Height = height;
            training.Screen.ChangeScore(score);
            training.Screen.EndGame();
        });
        training.Step();
        return training.Game.In(() =>
        {
            var card = training.Screen.PanelEndGame!.transform.Children.Single().gameObject;
            // Hidden rows are left out, which is how a plain end lacks NewRecord, and the order
            // comes from the position on screen, not from the hierarchy.
            var rows = card.transform.Children.Where(c => c.gameObject.activeSelf)
                .Select(c => (c.gameObject.name, c.gameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect))
                .OrderBy(r => r.ScreenRect.y).ToList();
            int modals = training.Game.Context.Events.BuildDrawOrder().Count(rt => rt.GetComponent<Engine.UI.Panel>() is { modal: true });
            return new EndCardLook(card.GetComponent<Engine.UI.RectTransform>()!.ScreenRect, rows, modals);
        });
    }

    /// <summary>
    /// Must be called with the game entered, as GameObject.Find searches the current game; a
    /// missing name fails here.
    /// </summary>
    private static Engine.Graphics.Rect Rect(string name) => Engine.Core.GameObject.Find(name)!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;

    /// <summary>Clicks a button by its path of object names, as the player would with the pointer.</summary>
    private static void Click(TrainingTestGame training, string path)
    {
        var button = training.Game.In(() =>
        {
            var names = path.Split('/');
            // Only the first name is searched for in the scene; each later one must be a direct
            // child of the object before it, and First throws when there is none.
            var obj = Engine.Core.GameObject.Find(names[0])!;
            foreach (var name in names.Skip(1)) obj = obj.transform.Children.First(c => c.gameObject.name == name).gameObject;
            return obj.GetComponent<Engine.UI.Button>()!;
        });
        var centre = training.Game.In(() => button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.center);
        // Press and release at the same point are both pushed before one frame, and that frame is
        // run here, so callers need not step for the click itself.
        training.Game.Push(Engine.Input.InputEvent.Down(centre), Engine.Input.InputEvent.Up(centre));
        training.Step();
    }
}
