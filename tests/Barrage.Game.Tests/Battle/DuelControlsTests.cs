/*
 * Drives a two-machine duel through red's input queue and checks who gets each gamepad event: the
 * tank, the pause menu or the notice shown once black has left. The constructor runs the
 * countdown, so each test starts with the battle controls live. Pad events go through Send, which
 * pushes one inside red's context and then steps the games a frame, so a test reads state only
 * after the event was handled. Tap and AimAndFire are built on Send.
 */
using System.Numerics;
using Barrage.Engine.Input;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Menus;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Battle;

/// <summary>
/// The battle controls of a duel: with a gamepad the pad drives, aims and fires, and buttons are
/// reached only through the menu; nothing the screen opens or draws covers the controls or the health bars.
/// </summary>
public sealed class DuelControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits another's
    /// tanks, shells or open panels.
    /// </summary>
    private readonly Duel duel = new();

    public DuelControlsTests() => duel.RunCountdown();

    public void Dispose() => duel.Dispose();

    private NetworkedGames.TestPlayer Red => duel.Red;

    /// <summary>
    /// Null means that no button holds the selection, which is what the battle tests expect after a
    /// D-pad press.
    /// </summary>
    private Button? Selected() => Red.In(() => Red.Context.Events.Selected);

    [Fact]
    public void In_battle_the_dpad_selects_no_screen_button_and_A_fires_instead_of_clicking_one()
    {
        foreach (var press in new[] { PadButton.DpadDown, PadButton.DpadRight, PadButton.DpadUp, PadButton.DpadLeft })
        {
            Tap(press);
            Assert.Null(Selected());
        }

        AimAndFire();

        duel.Games.RunUntil(() => Duel.Shells(Red).Count == 1, "red's shell");
        // Still being in the battle scene shows that A did not also click a button that leaves it.
        Assert.Equal("PlayGame", Red.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void In_battle_the_left_stick_drives_the_tank()
    {
        var tank = Duel.OwnTank(Red)!;
        float before = Red.In(() => tank.transform.position.X);

        // One move event is enough: the stick keeps its value until the zero vector below, so the
        // tank drives through Send's own frame and the 30 after it.
        Send(InputEvent.PadMove(PadStick.Left, new Vector2(1f, 0f)));
        Step(30);
        Send(InputEvent.PadMove(PadStick.Left, Vector2.Zero));

        Assert.True(Red.In(() => tank.transform.position.X) > before + 1f);
        Assert.Null(Selected());
    }

    [Fact]
    public void Start_opens_the_menu_whose_buttons_the_dpad_reaches_and_after_it_closes_A_fires_again()
    {
        var menu = Red.In(() => Red.Context.Scene.FindAll<PauseMenu>().Single());
        Tap(PadButton.Start);
        Assert.True(Red.In(() => menu.IsOpen));

        Tap(PadButton.DpadDown);
        // With nothing selected, the first press lands on Resume, so the A that follows closes the
        // menu.
        Assert.Same(menu.btResume, Selected());
        Tap(PadButton.A);
        Assert.False(Red.In(() => menu.IsOpen));

        Tap(PadButton.DpadDown);
        Assert.Null(Selected());
        AimAndFire();
        duel.Games.RunUntil(() => Duel.Shells(Red).Count == 1, "red's shell after the menu closed");
    }

    [Fact]
    public void When_the_other_player_has_left_the_pad_reaches_only_the_notices_own_button_and_A_on_it_leaves()
    {
        duel.Black!.In(() => Game.Room.UICoTuong.Instance!.BackHome());
        duel.Games.RunUntil(() => Red.In(() => Game.Room.UICoTuong.Instance!.panelMasterQuit!.activeInHierarchy), "red told that black left");
        var notice = Red.In(() => Game.Room.UICoTuong.Instance!.btQuitRoom);

        // The leave button lies up and to the left of the notice's button: under the dimmer, no press reaches it.
        foreach (var press in new[] { PadButton.DpadDown, PadButton.DpadUp, PadButton.DpadLeft, PadButton.DpadRight, PadButton.DpadUp })
        {
            Tap(press);
            Assert.Same(notice, Selected());
        }
        Tap(PadButton.A);

        duel.Games.RunUntil(() => Red.Context.Scenes.ActiveSceneName == Game.Room.UICoTuong.LobbyScene, "red in the lobby");
    }

    [Fact]
    public void The_flight_path_dots_draw_under_the_screens_panels_so_the_health_bars_stay_readable()
    {
        var dots = Red.In(() => Duel.OwnTank(Red)!.arrPoint.Select(d => d.GetComponent<Engine.Graphics.SpriteRenderer>()!.sortingOrder).Distinct().ToList());

        Assert.All(dots, order => Assert.True(order < Engine.Graphics.SpriteRenderer.AboveUiOrder));
    }

    [Fact]
    public void The_open_chat_leaves_the_aim_joystick_free()
    {
        Red.In(() => Game.Chat.ChatOnGameManager.instance!.btShowChat!.Click());
        Step();

        var (panel, aim) = Red.In(() => (
            Engine.Core.GameObject.Find("panelChat")!.GetComponent<RectTransform>()!.ScreenRect,
            GameControl.Instance!.JoyStickDirection!.touchArea!.ScreenRect));
        // The panel has to be open here, or finding no overlap would prove nothing.
        Assert.True(Red.In(() => Engine.Core.GameObject.Find("panelChat")!.activeInHierarchy));
        var overlap = panel.Intersect(aim);
        // The area is zero as soon as either side is, so rectangles that merely share an edge
        // pass.
        Assert.Equal(0f, overlap.width * overlap.height);
    }

    private void AimAndFire()
    {
        // The vector has length 1 (0.36 + 0.64), a full push up and to the left. It is held for
        // six frames, Send's one and five more, and the stick is centred before A is pressed.
        Send(InputEvent.PadMove(PadStick.Right, new Vector2(-0.6f, 0.8f)));
        Step(5);
        Send(InputEvent.PadMove(PadStick.Right, Vector2.Zero));
        Tap(PadButton.A);
    }

    private void Tap(PadButton button)
    {
        // Send steps after each event, so the press and the release fall on different frames.
        Send(InputEvent.PadPress(button));
        Send(InputEvent.PadRelease(button));
    }

    private void Send(InputEvent e)
    {
        Red.In(() => Red.Context.Input.Push(e));
        Step();
    }

    private void Step(int frames = 1) => duel.Games.Step(frames);
}
