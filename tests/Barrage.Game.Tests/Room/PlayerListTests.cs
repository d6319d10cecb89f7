/*
 * Checks the room's player list: its rows, their order and layout, and how its panel shares the
 * screen with the chat and the result card. Tests of the rows join networked players through
 * RoomPlayers and read the result with Rows, while tests of the panels run on a single offline
 * scene. Input and panel changes are followed by a Step before the asserts where they need a frame
 * to take effect.
 */
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Chat;
using Barrage.Game.Room;
using static Barrage.Game.Tests.Room.RoomPlayers;
using TestPlayer = Barrage.Game.Tests.Support.NetworkedGames.TestPlayer;

namespace Barrage.Game.Tests.Room;

public sealed class PlayerListTests
{
    [Fact]
    public void The_list_follows_joins_and_leaves_in_player_number_order()
    {
        using var room = new RoomPlayers();
        var alice = room.Join("Alice", flag: 7);
        room.Games.Step(3);
        Assert.Equal("1 nguoi trong phong", alice.In(() => Screen.txtNumberPlayer!.text));
        Assert.Equal([("1", "Alice", "7")], Rows(alice));

        var bob = room.Join("Bob", flag: 2);
        var carol = room.Join("Carol", flag: 0);
        room.Games.RunUntil(() => Rows(alice).Count == 3, "alice lists three players");
        Assert.Equal([("1", "Alice", "7"), ("2", "Bob", "2"), ("3", "Carol", "0")], Rows(alice));
        // Carol joined last, so her list must also hold the players who were there before her.
        Assert.Equal(Rows(alice), Rows(carol));

        alice.In(() => Screen.BackHome());
        room.Games.RunUntil(() => Rows(bob).Count == 2, "bob sees alice gone");
        Assert.Equal("2 nguoi trong phong", bob.In(() => Screen.txtNumberPlayer!.text));
        // Numbers stay with their players: Bob is still 2 after player 1 has gone, and the rows
        // are not renumbered.
        Assert.Equal([("2", "Bob", "2"), ("3", "Carol", "0")], Rows(bob));
    }

    [Fact]
    public void Each_row_shows_the_flag_picture_beside_its_number_and_a_long_name_ends_in_an_ellipsis_before_the_flag()
    {
        // Sixteen wide letters, too long for both the list row and the name label checked below.
        const string longName = "WWWWWWWWWWWWWWWW";
        using var room = new RoomPlayers();
        var player = room.Join(longName, flag: 7);
        player.In(() => Screen.ShowListPlayer());
        room.Games.Step(3);

        var row = player.In(() => Screen.ParentListPlayer!.transform.Children.Single().gameObject.GetComponent<PrefabPlayerOnRoom>()!);
        Assert.Equal("7", row.txtGold!.text);
        Assert.Same(FlagArt.All[7], row.imFlag!.sprite);
        // The label keeps the whole name in text; only what Shown returns is cut.
        Assert.Equal(longName, row.txtName!.text);
        foreach (var label in new[] { row.txtName, player.In(() => Screen.txtNameMaster!) })
        {
            var (shown, width) = player.In(() => (label.Shown(EstimatedTextMeasure.Instance), label.rectTransform.rect.width));
            Assert.EndsWith(TextFit.Ellipsis, shown);
            // The upper bound says the cut name fits its label. The lower one, half the width,
            // catches a cut that throws away far too much.
            Assert.InRange(EstimatedTextMeasure.Instance.Width(shown, label.fontSize), width / 2f, width);
        }
        // The name's column ends where the flag's begins.
        var (nameRight, flagLeft) = player.In(() => (row.txtName.rectTransform.ScreenRect.xMax, row.imFlag.rectTransform.ScreenRect.x));
        Assert.True(nameRight <= flagLeft);
    }

    [Fact]
    public void A_flag_number_outside_the_list_keeps_its_number_and_shows_no_picture()
    {
        using var room = new RoomPlayers();
        var player = room.Join("Alice", flag: 999);
        room.Games.Step(3);

        var row = player.In(() => Screen.ParentListPlayer!.transform.Children.Single().gameObject.GetComponent<PrefabPlayerOnRoom>()!);
        // With no picture for 999, the image object is switched off while the number is still
        // written beside it.
        Assert.Equal(("999", false), player.In(() => (row.txtGold!.text, row.imFlag!.gameObject.activeSelf)));
    }

    [Fact]
    public void The_list_panel_opens_and_closes_with_a_click_each_time()
    {
        var game = RoomTestScene.Offline();
        Assert.False(game.In(() => Screen.panelListPlayer!.activeSelf));

        // Two clicks in a row must leave the panel open, so the button opens and does not toggle.
        game.In(() => { Screen.btShowListPlayer!.Click(); Screen.btShowListPlayer!.Click(); });
        Assert.True(game.In(() => Screen.panelListPlayer!.activeSelf));
        game.In(() => Screen.btClosePanelListPlayer!.Click());

        Assert.False(game.In(() => Screen.panelListPlayer!.activeSelf));
        // Two clicks to open and one to close: the second makes its sound even though the panel
        // was already open.
        Assert.Equal(3, RoomTestScene.Clicks(game.Audio, game.Context));
    }

    [Fact]
    public void The_list_and_the_chat_panel_close_each_other_when_opened()
    {
        var game = RoomTestScene.Offline();
        // The class name is needed: within this namespace a plain Chat would mean the namespace
        // Barrage.Game.Chat, which is found before the static import.
        var chat = game.In(() => RoomPlayers.Chat);
        game.In(() => Screen.ShowListPlayer());
        game.Step();
        // The message arrives before the panel opens and lights the badge, which is still lit
        // while the panel is open.
        game.In(() => { chat.SendMess(new InforSendChat { _name = "A", _infor = "unseen" }.ToJson()); chat.ShowPanelChat(); });
        game.Step();
        Assert.Equal((false, true, true), game.In(() => (Screen.panelListPlayer!.activeSelf, chat.panelChat!.activeSelf, chat.imNewSms!.activeSelf)));

        game.In(() => Screen.ShowListPlayer());
        game.Step();
        // The chat closes as its own button closes it: the badge goes with it.
        Assert.Equal((true, false, false), game.In(() => (Screen.panelListPlayer!.activeSelf, chat.panelChat!.activeSelf, chat.imNewSms!.activeSelf)));
    }

    [Fact]
    public void Escape_closes_the_topmost_of_the_result_the_list_and_the_chat()
    {
        var game = RoomTestScene.Offline();
        var chat = game.In(() => RoomPlayers.Chat);
        game.In(() => { chat.ShowPanelChat(); Screen.EndGame(0); });
        game.Step();

        // In the order result, list, chat.
        bool[] Shown() => game.In(() => new[] { Screen.PanelEndGame!.activeSelf, Screen.panelListPlayer!.activeSelf, chat.panelChat!.activeSelf });
        void Escape() { game.In(() => game.Context.Input.Push(Engine.Input.InputEvent.Press(Engine.Input.Key.Escape))); game.Step(); }

        Escape();
        // Chat was opened before the result, so one Escape takes away the result and leaves the
        // chat.
        Assert.Equal([false, false, true], Shown());
        game.In(() => Screen.ShowListPlayer());
        game.Step();
        // One Escape is enough for all three to be closed, because opening the list has already
        // closed the chat.
        Escape();
        Assert.Equal([false, false, false], Shown());
    }

    /// <summary>
    /// Reads each row as number, name and flag number, in the order of the child objects, so
    /// comparing lists checks the order too. txtGold holds the flag number despite its name.
    /// </summary>
    private static List<(string, string, string)> Rows(TestPlayer player) => player.In(() =>
        Screen.ParentListPlayer!.transform.Children
            .Select(t => t.gameObject.GetComponent<PrefabPlayerOnRoom>()!)
            .Select(r => (r.txtID!.text, r.txtName!.text, r.txtGold!.text))
            .ToList());
}
