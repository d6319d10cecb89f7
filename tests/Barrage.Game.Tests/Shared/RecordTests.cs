/*
 * Checks the JSON text of the room record and of the player records nested inside it, with no game
 * or server running. A seat is JSON stored as a string within JSON, so its text is escaped twice:
 * FromJson undoes the outer level and SeatPlayer the inner. Text that cannot be read as a record
 * gives null rather than an exception or a half-filled record.
 */
using Barrage.Game.Shared;
using Barrage.Net.Protocol;

namespace Barrage.Game.Tests.Shared;

public class RecordTests
{
    [Fact]
    public void A_freshly_created_room_record_has_the_exact_compact_text()
    {
        var record = InforCreateRoom.NewRoom("R12345", new InforPlayer("Phone4821734", 3));

        Assert.Equal(
            "{\"_RoomName\":\"R12345\",\"_nameP1\":\"{\\\"_nickName\\\":\\\"Phone4821734\\\",\\\"_idFlags\\\":3}\",\"_nameP2\":\"\",\"_statusRoom\":\"Waiting\"}",
            record.ToJson());
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("Người chơi Việt")]
    [InlineData("最高分 玩家")]
    [InlineData("mixed \"\\\" 中 ữ")]
    public void A_nick_name_survives_both_levels_of_escaping(string nick)
    {
        var record = InforCreateRoom.NewRoom("R10000", new InforPlayer(nick, 7));
        var text = record.ToJson();

        var back = InforCreateRoom.FromJson(text)!;
        var seat = InforCreateRoom.SeatPlayer(back._nameP1)!;

        Assert.Equal(nick, seat._nickName);
        Assert.Equal(7, seat._idFlags);
        Assert.DoesNotContain("\\u", text);
    }

    /// <summary>
    /// [1,2] and "a string" are valid JSON but not objects, so parsing alone is not enough to
    /// accept a text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{")]
    [InlineData("\"a string\"")]
    public void Text_that_is_not_a_record_gives_no_record(string text)
    {
        Assert.Null(InforCreateRoom.FromJson(text));
        Assert.Null(InforPlayer.FromJson(text));
    }

    [Fact]
    public void A_field_of_the_wrong_kind_gives_no_record()
    {
        Assert.Null(InforCreateRoom.FromJson("{\"_RoomName\":5}"));
        // The nick name is readable here, but one bad field rejects the whole player.
        Assert.Null(InforPlayer.FromJson("{\"_nickName\":\"x\",\"_idFlags\":\"seven\"}"));
    }

    [Fact]
    public void Null_fields_from_a_peer_read_as_free_seats()
    {
        var record = InforCreateRoom.FromJson("{\"_RoomName\":null,\"_nameP1\":\"\",\"_nameP2\":null,\"_statusRoom\":\"Waiting\"}")!;
        Assert.Equal("", record._RoomName);
        Assert.Equal("", record._nameP2);
        Assert.Null(InforCreateRoom.SeatPlayer(record._nameP2));
    }

    // The lobby lists the status record, and the server bounds what a room lists: the largest
    // record the game can make (two seats of the longest nick names, of characters JSON escapes
    // twice, the longest room name) must still be listed.
    [Theory]
    [InlineData('"')]
    [InlineData('\u0001')]
    [InlineData('é')]
    public void The_largest_status_record_the_game_makes_fits_what_a_room_may_list(char filler)
    {
        // A quote becomes \" in the seat and \\\" in the record, so 64 of them take 256
        // characters. int.MinValue is the longest int in print, at 11 characters.
        string nick = new(filler, 64);
        var record = InforCreateRoom.NewRoom(new string('9', 32), new InforPlayer(nick, int.MinValue));
        record._nameP2 = new InforPlayer(nick, int.MinValue).ToJson();
        record._statusRoom = InforCreateRoom.Playing;

        var listed = new Dictionary<string, object?> { ["StatusRoom"] = record.ToJson() };

        Assert.True(NetValues.FitsLobbyListing(listed, ["StatusRoom"]), $"{record.ToJson().Length} characters");
    }

    [Theory]
    [InlineData("\u202EevilRed", "evilRed")]
    [InlineData("Bl\u200Back\u0007", "Black")]
    [InlineData("Người chơi", "Người chơi")]
    public void A_seat_name_from_the_room_record_is_shown_without_hidden_or_reordering_characters(string written, string shown)
    {
        // U+202E reverses the reading order, U+200B has no width and U+0007 is a control
        // character; the accented letters and the space of the third case must pass unchanged.
        var seat = InforPlayer.FromJson(new InforPlayer(written, 2).ToJson());

        Assert.Equal(shown, seat!._nickName);
    }
}
