/*
 * Checks the chat panel: sending, the rows it builds, the badge for unread messages and the limit
 * on the list. Tests of delivery seat Alice and Bob in a networked room, while the others use an
 * offline room scene and mostly hand JSON straight to SendMess. The manager is a singleton looked
 * up inside a player's or game's In call, which decides whose chat is meant. Rows and Row then
 * read the outcome back from the children of the message list.
 */
using Barrage.Game.Art;
using Barrage.Game.Battle;
using Barrage.Game.Chat;
using Barrage.Game.Scenes;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Room;
using TestPlayer = Barrage.Game.Tests.Support.NetworkedGames.TestPlayer;

namespace Barrage.Game.Tests.Chat;

public sealed class ChatTests
{
    /// <summary>
    /// Looked up on each use and not kept, because a scene load replaces the instance and each
    /// player has a separate one.
    /// </summary>
    private static ChatOnGameManager Chat => ChatOnGameManager.instance!;

    [Fact]
    public void A_typed_message_reaches_both_machines_and_clears_only_the_senders_input()
    {
        using var room = new RoomPlayers();
        var alice = room.Join("Alice");
        var bob = room.Join("Bob");
        alice.In(() => Chat.InputSMS!.text = "draft");

        // The quotes and the backslash would break the record if the JSON did not escape them on
        // the way out and restore them on arrival.
        bob.In(() => { Chat.btShowChat!.Click(); Chat.InputSMS!.text = "gg \"well\" played \\o/"; Chat.btSend!.Click(); });
        room.Games.RunUntil(() => Rows(alice).Count == 1 && Rows(bob).Count == 1, "the row on both machines");

        foreach (var player in new[] { alice, bob })
            Assert.Equal(("Bob", "gg \"well\" played \\o/", false), player.In(() => Row(0)));
        Assert.Equal(("draft", ""), (alice.In(() => Chat.InputSMS!.text), bob.In(() => Chat.InputSMS!.text)));

        // The first send emptied Bob's input, so this one has no text and must add no row. The
        // Sentinel call comes before the count so that a stray message would have had time to
        // arrive.
        bob.In(() => Chat.SendMessText());
        room.Games.Sentinel(bob);
        Assert.Single(Rows(alice));
    }

    [Fact]
    public void A_row_names_the_player_who_really_sent_it()
    {
        using var room = new RoomPlayers();
        var alice = room.Join("Alice");
        var bob = room.Join("Bob");

        // Skips the input field and puts Alice's name in Bob's record. Both machines must
        // therefore name the row after the sender of the call and not after _name.
        bob.In(() => Chat.networkView!.RPC(nameof(ChatOnGameManager.SendMess), Message("Alice", "it was me")));
        room.Games.RunUntil(() => Rows(alice).Count == 1 && Rows(bob).Count == 1, "the row on both machines");

        Assert.Equal(("Bob", "it was me", false), alice.In(() => Row(0)));
        Assert.Equal(("Bob", "it was me", false), bob.In(() => Row(0)));
    }

    /// <summary>
    /// Index 3 has an icon of its own, while 99 has none and must fall back to the placeholder
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(99, true)]
    public void An_icon_message_shows_its_icon_or_the_placeholder(int index, bool placeholder)
    {
        using var room = new RoomPlayers();
        var alice = room.Join("Alice");
        var bob = room.Join("Bob");

        alice.In(() => Chat.QuickChat(index));
        room.Games.RunUntil(() => Rows(bob).Count == 1, "the icon row");

        // An icon row has empty text and an active icon object, whichever sprite it ends up with.
        Assert.Equal(("Alice", "", true), bob.In(() => Row(0)));
        var expected = placeholder ? IconArt.Placeholder : IconArt.All[index];
        Assert.Same(expected, bob.In(() => Rows(bob)[0].imIcon!.sprite));
    }

    [Fact]
    public void The_icon_bar_holds_one_button_per_icon_that_sends_its_index()
    {
        var game = RoomTestScene.Offline();
        var buttons = game.In(() => Chat.parentQuick!.transform.Children.Select(t => t.gameObject.GetComponent<QuickChat>()!).ToList());

        Assert.Equal(IconArt.All.Count, buttons.Count);
        // The button at position i must carry number i, because that number is what picks the icon
        // from IconArt.All on the receiving side.
        Assert.Equal(Enumerable.Range(0, buttons.Count), buttons.Select(b => b.numberStatus));
        Assert.Same(IconArt.All[2], game.In(() => buttons[2].btClick!.GetComponent<Engine.UI.Image>()!.sprite));
    }

    [Fact]
    public void The_list_keeps_the_20_newest_rows_even_when_many_arrive_in_one_frame()
    {
        var game = RoomTestScene.Offline();
        game.In(() =>
        {
            // All 25 messages arrive without a step between them, so surplus rows must leave the
            // list at once; waiting for the end of the frame would make childCount 25 here.
            for (int i = 1; i <= 25; i++) Chat.SendMess(Message("A", "m" + i));
            Assert.Equal(20, Chat.parentSms!.transform.childCount);
        });
        game.Step();

        var texts = game.In(() => Chat.parentSms!.transform.Children.Select(t => t.gameObject.GetComponent<SmsChat>()!.txtString!.text).ToList());
        // Range(6, 20) gives m6 to m25: of 25 messages the five oldest, m1 to m5, are gone and the
        // order is kept.
        Assert.Equal(Enumerable.Range(6, 20).Select(i => "m" + i), texts);
        Assert.Equal(0f, game.In(() => Chat.scrollSms!.value));
    }

    [Fact]
    public void The_badge_counts_messages_while_the_panel_is_closed()
    {
        var game = RoomTestScene.Offline();
        game.In(() =>
        {
            for (int i = 0; i < 3; i++) Chat.SendMess(Message("A", "hi"));
            Assert.Equal((true, "3"), (Chat.imNewSms!.activeSelf, Chat.txtnewSms!.text));
            // Compared to four decimals because the value is a float. Three rows give 0.85, where
            // the full list of 20 rows ends at 0 in the test above.
            Assert.Equal(0.85f, Chat.scrollSms!.value, 4);

            Chat.btShowChat!.Click();
            // Opening the panel resets the count but leaves the badge object on; it goes off with
            // the next message that arrives while the panel is open.
            Assert.Equal((0, true), (Chat.numNewSms, Chat.imNewSms.activeSelf));
            Chat.SendMess(Message("A", "seen"));
            Assert.Equal((0, false), (Chat.numNewSms, Chat.imNewSms.activeSelf));

            Chat.btCloseChat!.Click();
            // Counting starts again from zero after closing, so the badge reads 1 and not 4 or 5.
            Chat.SendMess(Message("A", "unseen"));
            Assert.Equal((true, "1"), (Chat.imNewSms.activeSelf, Chat.txtnewSms.text));
            // Closing clears the badge even though the last message was never looked at.
            Chat.ClosePanelChat();
            Assert.False(Chat.imNewSms.activeSelf);
        });
    }

    /// <summary>
    /// Covers plain text, an array, a JSON null, a field of the wrong type and no text at all. None
    /// of them may throw, and each still adds a row.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"_name\":5}")]
    [InlineData("")]
    public void A_message_that_is_no_record_gives_an_empty_row(string json)
    {
        var game = RoomTestScene.Offline();
        game.In(() => Chat.SendMess(json));

        // Row(0) throws when the list is empty, so this proves that a row was added as well as
        // that it is blank.
        Assert.Equal(("", "", false), game.In(() => Row(0)));
    }

    [Fact]
    public void A_message_travels_as_compact_json_in_field_order()
    {
        var message = new InforSendChat { _name = "Bé \"Tí\"", _infor = "a\\b", _numQuick = -1 };

        // Pins the exact text: no spaces, fields in declared order, quotes and backslashes
        // escaped, accented letters left as they are.
        Assert.Equal("{\"_name\":\"Bé \\\"Tí\\\"\",\"_infor\":\"a\\\\b\",\"_numQuick\":-1}", message.ToJson());
        // A null result falls to default, whose values differ from the expected ones, so a failed
        // parse fails the comparison.
        Assert.Equal(("Bé \"Tí\"", "a\\b", -1), InforSendChat.FromJson(message.ToJson()) is { } m ? (m._name, m._infor, m._numQuick) : default);
    }

    [Fact]
    public void Only_the_first_chat_manager_lives_and_the_next_room_scene_gets_a_working_one()
    {
        var game = RoomTestScene.Offline();
        game.In(() =>
        {
            // Puts a second chat manager into the same scene, which must be gone after the step
            // that follows.
            ChatLayout.Build(UiKit.Canvas("Second canvas"));
        });
        game.Step();
        var first = game.In(() => Chat);
        Assert.Single(game.In(() => game.Context.Scene.FindAll<ChatOnGameManager>().ToList()));

        // The old manager must give up the singleton when its scene goes, or the new scene's
        // manager would be turned away as a second one.
        game.In(() => game.Context.Scenes.LoadScene(RoomTestScene.Name));
        game.Step(2);

        Assert.NotSame(first, game.In(() => Chat));
        game.In(() => Chat.SendMess(Message("A", "again")));
        Assert.Equal(("A", "again", false), game.In(() => Row(0)));
    }

    [Fact]
    public void Rows_of_the_black_seat_take_the_lists_rotation()
    {
        var game = RoomTestScene.Offline();
        game.In(() =>
        {
            // Ten degrees is set so that a row which takes the list's rotation can be told from
            // one that does not.
            Chat.parentSms!.transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, 10f);
            GameControl.Instance!._typePlayer = typePlayer.PlayerBlack;
            Chat.SendMess(Message("A", "black"));
            GameControl.Instance._typePlayer = typePlayer.Guest;
            Chat.SendMess(Message("A", "guest"));
        });

        // These are world angles, so the guest's row reads 0 although its parent is turned by 10.
        // The seat counts at the moment a row is made: the later change to Guest leaves the first
        // row at 10.
        var angles = game.In(() => Chat.parentSms!.transform.Children.Select(t => t.eulerAngles.Z).ToList());
        Assert.Equal([10f, 0f], angles);
    }

    /// <summary>
    /// A _numQuick of -1 makes this a text message, whose row shows no icon.
    /// </summary>
    private static string Message(string name, string text) => new InforSendChat { _name = name, _infor = text, _numQuick = -1 }.ToJson();

    private static List<SmsChat> Rows(TestPlayer player) => player.In(() => Rows());

    private static List<SmsChat> Rows() =>
        Chat.parentSms!.transform.Children.Select(t => t.gameObject.GetComponent<SmsChat>()!).ToList();

    /// <summary>
    /// Must run inside In, as it reads the current manager. Index 0 is the oldest row still in the
    /// list.
    /// </summary>
    private static (string name, string text, bool icon) Row(int index)
    {
        var row = Rows()[index];
        return (row.txtName!.text, row.txtString!.text, row.imIcon!.gameObject.activeSelf);
    }
}
