/*
 * Exercises the pause menu in a full training game, where opening it stops game time, and in bare
 * scenes from BareScene that hold little but the menu. Press puts a key's press and release into
 * one frame and steps once. Stepping goes on while the game is paused, so the tests can tell what
 * runs by frames from what runs by game time. State is read inside the game's In, and Menu looks
 * the menu up in the current scene.
 */
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Menus;
using Barrage.Game.Room;
using Barrage.Game.Scenes;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Room;
using Barrage.Game.Tests.Support;
using Barrage.Game.Tests.Training;

namespace Barrage.Game.Tests.Menus;

public class PauseMenuTests
{
    [Theory]
    [InlineData(SceneNames.Menu, new[] { "Resume", "Settings", "Quit" })]
    [InlineData(SceneNames.Training, new[] { "Resume", "Settings", "Back to lobby", "Quit" })]
    [InlineData(SceneNames.PlayGame, new[] { "Resume", "Settings", "Leave room", "Quit" })]
    public void Each_scene_menu_has_resume_settings_its_way_out_and_quit(string scene, string[] buttons)
    {
        using var game = BareScene(scene);

        var menu = game.In(() => game.Context.Scene.FindAll<PauseMenu>().Single());

        // A button the scene lacks is null and is dropped before its label is read, which is how
        // the Menu scene comes to three names. The order is the one written here, so the test
        // checks which buttons exist and not where they stand.
        var shown = game.In(() => new[] { menu.btResume, menu.btSettings, menu.btLeave, menu.btQuit }
            .Where(b => b is not null).Select(b => b!.gameObject.GetComponentInChildren<Text>()!.text));
        Assert.Equal(buttons, shown);
    }

    [Fact]
    public void In_training_escape_stops_game_time_until_the_menu_is_resumed()
    {
        using var training = new TrainingTestGame();
        // Half a second of play first, so that the clock and the shark have values worth comparing
        // before the pause.
        training.Step(30);
        var menu = Menu(training.Game);
        var shark = training.Game.In(() => GameObject.Find("Shark")!.transform);
        Press(training.Game, Key.Escape);
        // Taken after the frame that handled Escape, so these are the values the pause must hold
        // on to.
        var (paused, sharkAt) = training.Game.In(() => (Time.time, shark.position));

        // Two seconds' worth of frames, in which neither the clock nor the shark may move.
        training.Step(120);

        Assert.True(training.Game.In(() => menu.IsOpen));
        Assert.Equal((paused, sharkAt), training.Game.In(() => (Time.time, shark.position)));
        Assert.Equal(0f, training.Game.In(() => Time.deltaTime));

        // The frame that takes the Escape still runs paused; the next sixty run.
        Press(training.Game, Key.Escape);
        training.Step(60);

        Assert.False(training.Game.In(() => menu.IsOpen));
        Assert.Equal(paused + 1.0, training.Game.In(() => Time.time), 3);
        Assert.NotEqual(sharkAt, training.Game.In(() => shark.position));
    }

    [Fact]
    public void The_paused_menu_and_its_settings_come_fully_into_view_while_game_time_stands_still()
    {
        using var training = new TrainingTestGame();
        var menu = Menu(training.Game);
        Press(training.Game, Key.Escape);
        // Game time stands still during these 30 frames, so a fade driven by it would never reach
        // full opacity.
        training.Step(30);

        Assert.Equal(0f, training.Game.In(() => Time.timeScale));
        Assert.Equal(1f, training.Game.In(() => Opacity(menu.panel!)));

        training.Game.In(() => menu.btSettings!.Click());
        // The settings panel has a fade of its own, which must also finish while the time scale is
        // zero.
        training.Step(30);

        Assert.Equal(1f, training.Game.In(() => Opacity(menu.settings!.panel!)));
    }

    [Fact]
    public void Going_back_to_the_lobby_from_a_paused_training_game_leaves_game_time_running()
    {
        using var training = new TrainingTestGame();
        Press(training.Game, Key.Escape);
        Assert.Equal(0f, training.Game.In(() => Time.timeScale));

        training.Game.In(() => Menu(training.Game).btLeave!.Click());
        // Two frames let the scene change asked for by the click take place before the active
        // scene is read.
        training.Step(2);

        Assert.Equal(SceneNames.Menu, training.Game.Context.Scenes.ActiveSceneName);
        // A time scale left at zero would carry the pause over into the lobby.
        Assert.Equal(1f, training.Game.In(() => Time.timeScale));
    }

    [Fact]
    public void In_a_room_escape_closes_the_open_panels_first_and_then_opens_a_menu_that_does_not_stop_the_match()
    {
        using var game = BareScene(SceneNames.PlayGame);
        var menu = Menu(game);
        var screen = game.In(() => UICoTuong.Instance!);
        // Gives the first Escape a panel to close; without one it would open the menu straight
        // away.
        game.In(() => screen.ShowListPlayer());
        game.Step();

        Press(game, Key.Escape);
        // One Escape does one thing: the list is gone, but the menu has not opened in the same
        // press.
        Assert.Equal((false, false), game.In(() => (screen.panelListPlayer!.activeSelf, menu.IsOpen)));

        Press(game, Key.Escape);
        Assert.True(game.In(() => menu.IsOpen));
        game.Step(10);
        // The frame time keeps its full length with the menu open, where the training game would
        // show zero.
        Assert.Equal(TestGame.Frame, game.In(() => Time.deltaTime), 4);
    }

    [Fact]
    public void Quit_asks_the_device_to_close_the_game()
    {
        using var training = new TrainingTestGame();
        Press(training.Game, Key.Escape);

        training.Game.In(() => Menu(training.Game).btQuit!.Click());

        // The headless device only records the request, so the test can read it and keep running.
        Assert.True(((HeadlessDevice)training.Game.Context.Services.Device).QuitRequested);
    }

    [Fact]
    public void The_settings_panel_opens_from_the_menu_and_escape_goes_back_to_the_menu()
    {
        using var training = new TrainingTestGame();
        var menu = Menu(training.Game);
        Press(training.Game, Key.Escape);
        training.Game.In(() => menu.btSettings!.Click());
        training.Step();
        // The settings take the place of the menu's panel instead of lying over it, and the game
        // stays paused meanwhile.
        Assert.Equal((false, true), training.Game.In(() => (menu.panel!.activeSelf, menu.settings!.IsShown)));
        Assert.Equal(0f, training.Game.In(() => Time.timeScale));

        // With the settings open, Escape steps back to the menu. Time would start again only if it
        // closed the menu as well.
        Press(training.Game, Key.Escape);

        Assert.Equal((true, false), training.Game.In(() => (menu.panel!.activeSelf, menu.settings!.IsShown)));
    }

    /// <summary>A scene holding only the menu of the named scene; the duel's also has the room screen, whose way out it uses.</summary>
    private static TestGame BareScene(string scene)
    {
        var game = new TestGame("Menu");
        game.In(() =>
        {
            // The "Bare" ending gives the scene a name of its own, so the cut-down scene does not
            // take the place of the real one registered under the plain name.
            game.Context.Scenes.Register(scene + "Bare", _ =>
            {
                if (scene == SceneNames.PlayGame) RoomTestScene.Build(game.Context);
                PauseMenuLayout.Build(scene);
            });
            game.Context.Scenes.LoadImmediately(scene + "Bare");
        });
        // One frame runs before the scene is handed over, so the tests do not start on objects
        // that have yet to see their first frame.
        game.Step();
        return game;
    }

    /// <summary>How opaque a shown panel's dimmer is drawn after its fade.</summary>
    private static float Opacity(GameObject panel) => panel.activeSelf ? panel.GetComponent<Graphic>()!.alpha : 0f;

    /// <summary>
    /// Single fails if the scene has no menu or more than one, so each lookup also checks that
    /// there is exactly one.
    /// </summary>
    private static PauseMenu Menu(TestGame game) => game.In(() => game.Context.Scene.FindAll<PauseMenu>().Single());

    private static void Press(TestGame game, Key key)
    {
        game.Push(InputEvent.Press(key), InputEvent.Release(key));
        game.Step();
    }
}
