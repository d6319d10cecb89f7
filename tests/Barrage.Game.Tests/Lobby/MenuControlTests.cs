/*
 * Checks the lobby menu: the player's name, the high score label, room creation, the turn time
 * choice and the button into training. Tests that depend on stored values fill an in-memory
 * preference store before joining, because the menu reads it at the start. They then act on the
 * menu inside the player's In call and compare the network state, the store and the widgets. Room
 * tests also wait for the server, whose answer takes further steps.
 */
using System.Text.RegularExpressions;
using Barrage.Engine.Platform;
using Barrage.Game.Audio;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Lobby;

public sealed class MenuControlTests
{
    [Fact]
    public void First_start_names_the_player_after_the_device_with_seven_digits_and_stores_it()
    {
        using var games = new NetworkedGames();
        var prefs = PreferenceStore.InMemory();
        var player = games.JoinLobby("Phone", prefs);
        var menu = LobbyPlayers.Menu(player);

        string stored = prefs.GetString("PlayerName", "");
        // The first digit is never zero, so the number lies between 1000000 and 9999999 and has
        // seven digits in each case.
        Assert.Matches(new Regex("^Phone[1-9][0-9]{6}$"), stored);
        Assert.Equal(stored, player.In(() => Network.NickName));
        // The generated name appears only as the placeholder; the field itself stays empty until
        // the player types.
        Assert.Equal(stored, menu.inputName!.placeholder!.text);
        Assert.Equal("", menu.inputName.text);
    }

    [Fact]
    public void A_stored_name_is_used_unchanged_and_the_high_score_label_shows_the_stored_score()
    {
        using var games = new NetworkedGames();
        var prefs = PreferenceStore.InMemory();
        // The quotes would show any escaping or trimming of the name between the store and the
        // network.
        prefs.SetString("PlayerName", "Ace \"the\" Gunner");
        prefs.SetInt("HighScore", 7);
        var player = games.JoinLobby("Phone", prefs);

        Assert.Equal("Ace \"the\" Gunner", player.In(() => Network.NickName));
        Assert.Equal("Ace \"the\" Gunner", prefs.GetString("PlayerName", ""));
        Assert.Equal("最高分:7", LobbyPlayers.Menu(player).txtHighScore!.text);
    }

    /// <summary>
    /// Three characters is the limit: two are refused, three pass, and a space inside a name is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("", false)]
    [InlineData("abc", true)]
    [InlineData("Tanker Bob", true)]
    public void Confirming_a_name_accepts_three_characters_or_more_and_otherwise_puts_the_stored_name_back(string typed, bool accepted)
    {
        using var games = new NetworkedGames();
        var prefs = PreferenceStore.InMemory();
        prefs.SetString("PlayerName", "Stored");
        var player = games.JoinLobby("Phone", prefs);
        var menu = LobbyPlayers.Menu(player);

        player.In(() =>
        {
            menu.inputName!.text = typed;
            menu.CheckUserName();
        });

        string expected = accepted ? typed : "Stored";
        Assert.Equal(expected, player.In(() => Network.NickName));
        Assert.Equal(expected, prefs.GetString("PlayerName", ""));
        // On a refusal the field is rewritten too, so it does not go on showing a name that is not
        // in use.
        Assert.Equal(expected, menu.inputName!.text);
    }

    [Fact]
    public void Leaving_the_name_field_confirms_the_name()
    {
        using var games = new NetworkedGames();
        var player = games.JoinLobby("Phone");
        var menu = LobbyPlayers.Menu(player);

        // CheckUserName is not called here. The field has to hold the focus first, as only losing
        // it can trigger the confirmation.
        player.In(() =>
        {
            menu.inputName!.Focus();
            menu.inputName.text = "Gunner";
            player.Context.Events.Focus(null);
        });

        Assert.Equal("Gunner", player.In(() => Network.NickName));
    }

    /// <summary>
    /// Values of 0, 1 and 2 all give a room for two, while 4 is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void A_created_room_carries_the_creators_record_waiting_for_a_second_player(int tempMaxPlayer, int capacity)
    {
        using var games = new NetworkedGames();
        var prefs = PreferenceStore.InMemory();
        prefs.SetString("PlayerName", "Red Baron");
        prefs.SetInt("OldFlag", 6);
        var player = games.JoinLobby("Phone", prefs);
        var menu = LobbyPlayers.Menu(player);
        // Set before the click, because the capacity is read when the room is created.
        menu.tempMaxPlayer = tempMaxPlayer;

        player.In(() => menu.btShowCreateRom!.Click());
        games.RunUntil(() => LobbyPlayers.Scene(player) == "PlayGame", "the room scene after creating a room");

        var room = player.In(() => Network.CurrentRoom!);
        // The letter R and a number from 10000 to 99999.
        Assert.Matches(new Regex("^R[1-9][0-9]{4}$"), room.Name);
        Assert.Equal(capacity, room.MaxPlayers);
        string json = Assert.IsType<string>(room.CustomProperties["StatusRoom"]);
        // The first player's record is itself JSON held as a string, so its quotes are escaped
        // once more inside the outer record. The second name stays empty while the room is
        // waiting.
        Assert.Equal("{\"_RoomName\":\"" + room.Name + "\",\"_nameP1\":\"{\\\"_nickName\\\":\\\"Red Baron\\\",\\\"_idFlags\\\":6}\",\"_nameP2\":\"\",\"_statusRoom\":\"Waiting\"}", json);
    }

    [Fact]
    public void A_refused_room_name_is_tried_again_with_a_fresh_one()
    {
        using var games = new NetworkedGames();
        // The same seed draws the same nick name and the same first room name on both games.
        var first = games.JoinLobby("Phone", seed: 5);
        var second = games.JoinLobby("Phone", seed: 5);
        first.In(() => LobbyPlayers.Menu(first).CreateRoom());
        // The first room must exist before the second game asks for the same name, or there would
        // be no refusal to recover from.
        games.RunUntil(() => first.In(() => Network.InRoom), "the first room");

        second.In(() => LobbyPlayers.Menu(second).CreateRoom());
        games.RunUntil(() => second.In(() => Network.InRoom), "the second room, under another name");

        Assert.NotEqual(first.In(() => Network.CurrentRoom!.Name), second.In(() => Network.CurrentRoom!.Name));
    }

    [Fact]
    public void The_stored_flag_is_published_as_the_player_property()
    {
        using var games = new NetworkedGames();
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("OldFlag", 3);
        var player = games.JoinLobby("Phone", prefs);

        // No flag is picked in this test, so the value can only come from the store by way of
        // joining the lobby.
        Assert.Equal(3, player.In(() => Network.LocalPlayer!.CustomProperties["OldFlag"]));
    }

    /// <summary>
    /// With 60 and 180 both buttons work and give their own value. With 29 and 45 the first choice
    /// is one second short, so the click is ignored.
    /// </summary>
    [Theory]
    [InlineData(60, 180, false, 180, true)]
    [InlineData(60, 180, true, 60, true)]
    // The second choice also tests the first one: below 30 nothing happens, whatever the second holds.
    [InlineData(20, 180, false, 99, false)]
    [InlineData(29, 45, true, 99, false)]
    public void A_turn_time_choice_needs_a_first_choice_of_thirty_seconds_or_more(int tempTime1, int tempTime2, bool first, int expected, bool clicked)
    {
        using var games = new NetworkedGames();
        var player = games.JoinLobby("Phone");
        var menu = LobbyPlayers.Menu(player);
        // Sounds played while the lobby opened are skipped, so only those of the click are
        // compared.
        int before = player.Audio.Played.Count;

        // TimePlayer starts at 99, which neither button offers, so finding 99 afterwards proves
        // that the choice was ignored.
        player.In(() =>
        {
            (menu.tempTime1, menu.tempTime2, menu.TimePlayer) = (tempTime1, tempTime2, 99);
            if (first) menu.Onclick5min();
            else menu.Onclick15min();
        });

        Assert.Equal(expected, menu.TimePlayer);
        // An ignored choice must also be silent: no click sound may be played for it.
        Assert.Equal(clicked ? [SoundLibrary.Click.Name] : [], player.Audio.Played.Skip(before));
    }

    [Fact]
    public void The_training_button_opens_training()
    {
        using var games = new NetworkedGames();
        var player = games.JoinLobby("Phone");

        player.In(() => LobbyPlayers.Menu(player).btTraining!.Click());
        // The scene name is read only after stepping, as the change is not expected at the click
        // itself.
        games.Step(2);

        Assert.Equal("Training", LobbyPlayers.Scene(player));
    }
}
