/*
 * Checks how a player takes and leaves the black seat in a room on the test server, and what each
 * machine then shows. RoomPlayers joins the players and opens their screens; a test then calls
 * SitDownRoom or StandUpRoom on one machine and reads the result on the others. A seat shows up in
 * three places that have to agree: the shared room record, idClient on each screen, and each
 * player's own typePlayer. The record and the calls travel separately, so tests wait for the state
 * they need before they compare.
 */
using Barrage.Game.Room;
using Barrage.Game.Shared;
using static Barrage.Game.Tests.Room.RoomPlayers;

namespace Barrage.Game.Tests.Room;

public sealed class SeatingTests
{
    [Fact]
    public void The_second_player_sits_down_and_both_screens_name_both_seats()
    {
        using var room = new RoomPlayers();
        var red = room.Join("Alice", flag: 3);
        room.Games.Step(3);
        Assert.Equal("... Waiting ...", red.In(() => Screen.txtNameClient!.text));

        var black = room.Join("Bob", flag: 7);
        black.In(() => Screen.SitDownRoom());
        room.Games.RunUntil(() => red.In(() => Screen.txtNameClient!.text) == "Bob", "red sees the black player's name");
        // The record and the sit-down call travel one after the other; each machine may hear the call a frame later.
        room.Games.RunUntil(() => red.In(() => Screen.idClient) == 2 && black.In(() => Screen.idClient) == 2, "both machines hear the sit-down");

        foreach (var player in new[] { red, black })
        {
            // Bob is the second to join, and idClient becomes 2 on both machines once he sits; the
            // names must match on the two screens as well.
            Assert.Equal(("Alice", "Bob", RoomName, 2), player.In(() =>
                (Screen.txtNameMaster!.text, Screen.txtNameClient!.text, Screen.txtRoomName!.text, Screen.idClient)));
            // Two filled seats are not enough to offer the start button, not even to the red
            // player.
            Assert.False(player.In(() => Screen.btStartGame!.gameObject.activeSelf));
        }
        var record = Record(red)!;
        // The record holds a player as JSON text with name and flag, so the flag of 7 given at the
        // join has to arrive here too.
        Assert.Equal(new InforPlayer("Bob", 7).ToJson(), record._nameP2);
        Assert.Equal("Waiting", record._statusRoom);
        Assert.Equal((typePlayer.PlayerRed, typePlayer.PlayerBlack), (Seat(red), Seat(black)));
        Assert.Equal(1, RoomTestScene.Clicks(black.Audio, black.Context));
        Assert.Contains("Ngoi Xuong Thanh Cong ....", black.Log.Lines);
    }

    [Fact]
    public void A_third_player_finds_the_black_seat_taken_and_stays_an_onlooker()
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();
        // The whole record is kept as text, so a change to any of its fields by the refused player
        // makes the later comparison fail.
        string before = Record(red)!.ToJson();
        var third = room.Join("Carol");

        third.In(() => Screen.SitDownRoom());
        // A refusal changes nothing that RunUntil could wait for, so the checks follow a Sentinel
        // over all three machines instead.
        room.Games.Sentinel(third, red, black);

        Assert.Equal(typePlayer.Guest, Seat(third));
        Assert.Equal(before, Record(red)!.ToJson());
        Assert.Equal("Bob", third.In(() => Screen.txtNameClient!.text));
        Assert.DoesNotContain("Ngoi Xuong Thanh Cong ....", third.Log.Lines);
    }

    /// <summary>
    /// Only the exact text "Playing" holds the player in the seat; each other status here lets
    /// black stand up.
    /// </summary>
    [Theory]
    [InlineData("Waiting", true)]
    [InlineData("Ready", true)]
    [InlineData("Playing", false)]
    // The status is compared as written: one that differs in case or by a space is no match being played.
    [InlineData("playing", true)]
    [InlineData("Playing ", true)]
    public void Standing_up_frees_the_black_seat_unless_a_match_is_played(string status, bool freed)
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();
        // For "Waiting" this returns at once, since the record already has that status after the
        // sit-down.
        room.SetStatus(red, status);
        // Opens the end-of-game panels on both machines first, so that the checks below can tell
        // standing up, which closes them, from a refusal, which leaves them open.
        foreach (var p in room.Games.Players) p.In(() => Screen.PunShowEndGame(1));

        black.In(() => Screen.StandUpRoom());
        // Only the freed case has a change to wait for; with "Playing" the seat, the name and the
        // panels stay as they are.
        if (freed) room.Games.RunUntil(() => room.Games.Players.All(p => p.In(() => Screen.txtNameClient!.text) == UICoTuong.WaitingText), "the free seat on every screen");
        room.Games.Sentinel(black, red);

        Assert.Equal(freed ? typePlayer.Guest : typePlayer.PlayerBlack, Seat(black));
        // Freeing the seat also resets the status: "Ready" or "playing" becomes "Waiting", while a
        // refused "Playing" stays.
        Assert.Equal(freed ? "Waiting" : status, Record(red)!._statusRoom);
        foreach (var player in new[] { red, black })
        {
            Assert.Equal(freed ? "... Waiting ..." : "Bob", player.In(() => Screen.txtNameClient!.text));
            // On both machines idClient reads -1000 when the black seat is free, and 2 while Bob
            // holds it.
            Assert.Equal(freed ? -1000 : 2, player.In(() => Screen.idClient));
            Assert.Equal(!freed, player.In(() => Screen.PanelEndGame!.activeSelf));
            Assert.Equal(!freed, player.In(() => Screen.PanelPlayContinues!.activeSelf));
        }
        Assert.Equal(typePlayer.PlayerRed, Seat(red));
    }

    [Fact]
    public void A_room_without_a_record_shows_its_service_name_and_gets_a_whole_record_at_sit_down()
    {
        using var room = new RoomPlayers();
        var red = room.Join("Alice", flag: 3, withRecord: false);
        room.Games.Sentinel(red);
        Assert.Null(Record(red));
        // With no record to read, the screen still fills in the room's service name and the red
        // player's nick name.
        Assert.Equal((RoomName, "Alice", "... Waiting ..."), red.In(() => (Screen.txtRoomName!.text, Screen.txtNameMaster!.text, Screen.txtNameClient!.text)));

        var black = room.Join("Bob", flag: 7);
        black.In(() => Screen.SitDownRoom());
        room.Games.RunUntil(() => Record(red) is not null, "the first record written");

        var record = Record(red)!;
        // Sitting down has to write the red half as well. Alice's flag of 3 was never in a record,
        // only in the player property set when she joined.
        Assert.Equal((RoomName, new InforPlayer("Alice", 3).ToJson(), new InforPlayer("Bob", 7).ToJson(), "Waiting"),
            (record._RoomName, record._nameP1, record._nameP2, record._statusRoom));
        Assert.Equal("Bob", red.In(() => Screen.txtNameClient!.text));
    }

    [Fact]
    public void A_player_without_an_integer_flag_property_sits_down_with_flag_0()
    {
        using var room = new RoomPlayers();
        var red = room.Join("Alice");
        var black = room.Join("Bob");
        black.In(() =>
        {
            Barrage.Game.Networking.Network.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [KeySave.OldFlag] = "seven" });
        });
        // In a room the player's own property changes when the service's broadcast comes back;
        // sitting down before then would read the integer flag and prove nothing.
        room.Games.RunUntil(() => black.In(() => Barrage.Game.Networking.Network.LocalPlayer!.CustomProperties[KeySave.OldFlag]) is "seven",
            "the text flag property back on Bob's machine");

        black.In(() => Screen.SitDownRoom());
        // An empty _nameP2 marks the free black seat in the record, so any text there means that
        // the sit-down has arrived.
        room.Games.RunUntil(() => Record(red)!._nameP2 != "", "the black seat taken");

        // The text "seven" is not turned into a number and does not stop the player from sitting
        // down; the flag is stored as 0.
        Assert.Equal(new InforPlayer("Bob", 0).ToJson(), Record(red)!._nameP2);
    }
}
