/*
 * Feeds hand-made room lists to the lobby browser's OnRoomListUpdate and reads back the rows it
 * shows. The constructor puts one player in a real lobby for each test, and Update delivers one
 * list and steps the game before the rows are read. Lists sent by later Update calls in a test act
 * on the rows left by the earlier ones, so a second list is a change to the first.
 */
using Barrage.Game.Lobby;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Lobby;

/// <summary>The browser's rules, fed with room lists made here; the lobby itself is real.</summary>
public sealed class RoomListingTests : IDisposable
{
    private readonly NetworkedGames games = new();
    private readonly NetworkedGames.TestPlayer player;

    public RoomListingTests() => player = games.JoinLobby("Phone");

    public void Dispose() => games.Dispose();

    /// <summary>
    /// The capacity is fixed at 2, so players: 2 shows as "2/2". The seats travel inside the status
    /// record as JSON of their own, so p2 must be empty or the ToJson text of an InforPlayer, not a
    /// bare name.
    /// </summary>
    private static RoomInfo Listed(string name, int players = 1, string status = "Waiting", string p2 = "") =>
        new(name, false, players, 2, true, true, new Dictionary<string, object?>
        {
            ["StatusRoom"] = new InforCreateRoom
            {
                _RoomName = name, _nameP1 = new InforPlayer("Red One", 0).ToJson(), _nameP2 = p2, _statusRoom = status,
            }.ToJson(),
        });

    /// <summary>
    /// The true marks the entry as a removal. It carries no counts and no properties, so the
    /// browser has only the name to find the row by.
    /// </summary>
    private static RoomInfo Removed(string name) => new(name, true, 0, 0, false, false, new Dictionary<string, object?>());

    private void Update(params RoomInfo[] rooms)
    {
        var listing = LobbyPlayers.Listing(player);
        player.In(() => listing.OnRoomListUpdate(rooms));
        games.Step();
    }

    [Fact]
    public void A_listed_room_shows_its_name_members_status_and_both_seats()
    {
        Update(Listed("R12345"));

        var row = Assert.Single(LobbyPlayers.Rows(player));
        Assert.Equal(["R12345", "1/2", "Waiting", "Red One", ""],
            [row.txtRoomName!.text, row.txtMember!.text, row.txtStatus!.text, row.txtPlayer1!.text, row.txtPlayer2!.text]);
    }

    [Fact]
    public void A_changed_room_moves_to_the_end_with_its_new_texts_and_others_keep_their_places()
    {
        Update(Listed("R11111"), Listed("R22222"), Listed("R33333"));

        // R11111 stood first, so ending up behind R33333 shows that the row moved and was not just
        // rewritten in place.
        Update(Listed("R11111", players: 2, status: "Playing", p2: new InforPlayer("Black Two", 1).ToJson()));

        Assert.Equal(["R22222", "R33333", "R11111"], LobbyPlayers.RowNames(player));
        var moved = LobbyPlayers.Rows(player)[^1];
        Assert.Equal(["2/2", "Playing", "Black Two"], [moved.txtMember!.text, moved.txtStatus!.text, moved.txtPlayer2!.text]);
    }

    [Fact]
    public void Removal_deletes_only_the_named_room_and_a_room_not_shown_is_ignored()
    {
        Update(Listed("R11111"), Listed("R22222"));

        // R99999 was never listed, and r22222 differs from a shown room only in case, so it must
        // not take R22222 away.
        Update(Removed("R11111"), Removed("R99999"), Removed("r22222"));

        Assert.Equal(["R22222"], LobbyPlayers.RowNames(player));
    }

    [Fact]
    public void Two_entries_for_one_room_in_one_list_leave_one_row_with_the_second()
    {
        Update(Listed("R11111"), Listed("R11111", players: 2));

        var row = Assert.Single(LobbyPlayers.Rows(player));
        Assert.Equal("2/2", row.txtMember!.text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(42)]
    [InlineData("not json")]
    public void A_room_without_a_readable_status_record_gets_a_row_with_its_name_and_the_templates_texts_and_leaves_with_the_room(object? status)
    {
        var properties = new Dictionary<string, object?>();
        // The null case leaves the key out altogether; 42 is a value of the wrong type, and the
        // last case is a string that does not parse.
        if (status is not null) properties["StatusRoom"] = status;

        Update(new RoomInfo("R55555", false, 1, 2, true, true, properties));

        var row = Assert.Single(LobbyPlayers.Rows(player));
        // The room does report 1 of 2 players, yet the member text stays "-": without a readable
        // record only the name is filled in.
        Assert.Equal(["R55555", "-", "-", ""], [row.txtRoomName!.text, row.txtMember!.text, row.txtStatus!.text, row.txtPlayer1!.text]);

        Update(Removed("R55555"));
        Assert.Empty(LobbyPlayers.Rows(player));
    }

    [Fact]
    public void The_players_online_label_refreshes_once_every_three_seconds_from_its_template_text()
    {
        var listing = LobbyPlayers.Listing(player);
        string template = listing.txtNumOnline!.text;
        // Starting from a full interval makes the sums exact: 2.9 seconds leave 0.1 on the timer,
        // and the next 0.2 take it past zero. Adding three would then give 2.9 instead of 3.
        player.In(() => listing.timeCheck = RoomListing.OnlineRefreshSeconds);

        player.Game.Step(2.9f);
        Assert.Equal(template, listing.txtNumOnline.text);

        player.Game.Step(0.2f);
        Assert.Equal("1", listing.txtNumOnline.text);
        // Set back to three, not raised by three: a long frame does not bring the next refresh closer.
        Assert.Equal(3f, listing.timeCheck);
    }
}
