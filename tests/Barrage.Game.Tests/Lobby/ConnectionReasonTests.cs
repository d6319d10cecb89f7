/*
 * Breaks or withholds the server connection in several ways and compares the text that reaches the
 * player. Each test builds its own NetworkedGames, because the server settings and the transport
 * differ between cases. JoinLobby is used where the connection must first succeed, and AddLobby
 * where it is refused or still under way, since waiting for the lobby would then miss the moment
 * or never end. The create-room button serves as a probe that must explain itself while there is
 * no connection.
 */
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Lobby;

/// <summary>Every lost or refused connection is told on the lobby's notice, and so is a button that cannot work without one.</summary>
public sealed class ConnectionReasonTests
{
    /// <summary>
    /// Fetched anew on each call, because coming back to the lobby loads a new menu with its own
    /// notice.
    /// </summary>
    private static LobbyNotice Notice(NetworkedGames.TestPlayer player) => LobbyPlayers.Menu(player).notice!;

    private static void ClickCreateRoom(NetworkedGames.TestPlayer player) =>
        player.In(() => LobbyPlayers.Menu(player).btShowCreateRom!.Click());

    /// <summary>
    /// Counts the log lines of room creation, so that a count before and after a click shows
    /// whether the click got as far as creating a room.
    /// </summary>
    private static int CreatedRooms(NetworkedGames.TestPlayer player) =>
        player.Log.Lines.Count(line => line.StartsWith("Create room", StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_shuts_down_is_told_in_the_lobby_and_create_room_then_says_there_is_no_server(bool inRoom)
    {
        using var games = new NetworkedGames();
        var player = games.JoinLobby("Phone");
        // Run from inside a room, the loss must also bring the player back to the lobby before the
        // notice can be read.
        if (inRoom)
        {
            ClickCreateRoom(player);
            games.RunUntil(() => LobbyPlayers.Scene(player) == "PlayGame", "the room scene");
        }

        games.Server.Dispose();
        games.RunUntil(() => LobbyPlayers.Scene(player) == "Menu" && Notice(player).IsShown, "the notice in the lobby");
        Assert.Equal("Lost the server: The server shut down. Connecting again...", Notice(player).Text);
        // Taken after the loss, because the in-room case has already logged one creation; only a
        // further one would be wrong.
        int created = CreatedRooms(player);

        ClickCreateRoom(player);

        Assert.Equal("Not connected to a server: The server shut down.", Notice(player).Text);
        Assert.False(player.In(() => Network.Client!.IsConnectedAndReady));
        Assert.Equal(created, CreatedRooms(player));
    }

    [Fact]
    public void A_server_of_another_version_refuses_the_game_which_says_so_and_does_not_knock_again()
    {
        using var games = new NetworkedGames(new ServerSettings { Version = "9.9" });
        var player = games.AddLobby("Phone");

        games.RunUntil(() => Notice(player).IsShown, "the refusal on the notice");
        string told = Notice(player).Text;
        // The text names the game's own version in the middle, so only its start and end are
        // compared and the test survives a version change.
        Assert.StartsWith("The server refused this game: This server runs version 9.9 and the game is version ", told);
        Assert.EndsWith("please update to the same version.", told);

        // Leaves 120 steps in which a new attempt could start. Both the state and the text must
        // stay as the refusal left them.
        games.Step(120);
        Assert.Equal(ClientState.Disconnected, player.In(() => Network.Client!.State));
        Assert.Equal(told, Notice(player).Text);
        // The button repeats the reason of the refusal and not just that there is no connection.
        ClickCreateRoom(player);
        Assert.StartsWith("Not connected to a server: This server runs version 9.9", Notice(player).Text);
    }

    [Fact]
    public void Create_room_before_the_server_has_answered_says_the_game_is_still_connecting()
    {
        using var games = new NetworkedGames();
        var player = games.AddLobby("Phone");
        // A single step starts the game but is too short for the server's answer, so the click
        // falls while the client is still connecting.
        games.Step();

        ClickCreateRoom(player);

        Assert.Equal("Not connected to a server: still connecting to This computer.", Notice(player).Text);
        games.RunUntil(() => LobbyPlayers.InLobby(player), "the lobby");
        // Once the lobby is reached there is nothing left to explain, and the state text is empty.
        Assert.Equal("", player.In(LanHostList.ConnectionState));
    }

    [Fact]
    public void A_full_room_clicked_in_the_browser_says_why_it_cannot_be_joined()
    {
        using var games = new NetworkedGames();
        // Different seeds keep the three games from drawing the same names.
        var red = games.JoinLobby("Red", seed: 1);
        var black = games.JoinLobby("Black", seed: 2);
        var third = games.JoinLobby("Third", seed: 3);
        ClickCreateRoom(red);
        games.RunUntil(() => red.In(() => Network.InRoom), "red's room");
        string room = red.In(() => Network.CurrentRoom!.Name);
        games.RunUntil(() => LobbyPlayers.RowNames(third).Contains(room), "the room in the third browser");
        // Black joins through the client directly, so the room fills without a second browser
        // being involved.
        black.In(() => Network.Client!.JoinRoom(room));
        games.RunUntil(() => black.In(() => Network.InRoom), "black seated");
        // Waits until Third's own list shows 2/2, so the click is made on a room already known to
        // be full and still has to give a reason.
        games.RunUntil(() => LobbyPlayers.Rows(third).Any(r => r.txtRoomName!.text == room && r.txtMember!.text == "2/2"), "the full room listed");

        third.In(() => LobbyPlayers.Rows(third).Single(r => r.txtRoomName!.text == room).GetComponent<Engine.UI.Button>()!.Click());

        games.RunUntil(() => Notice(third).IsShown, "the refused join on the notice");
        Assert.Equal($"Could not join the room: Room \"{room}\" is full.", Notice(third).Text);
    }

    [Fact]
    public void A_full_server_refuses_the_next_game_which_says_so()
    {
        using var games = NetworkedGames.OverUdp(new ServerSettings { MaxPeers = 1 });
        // JoinLobby returns only when First is in, so the single place is taken before Second
        // starts to connect.
        games.JoinLobby("First");
        var second = games.AddLobby("Second");

        games.RunUntil(() => Notice(second).IsShown, "the refusal on the second game's notice");

        Assert.Equal("The server refused this game: The server is full.", Notice(second).Text);
        Assert.Equal(ClientState.Disconnected, second.In(() => Network.Client!.State));
    }

    [Fact]
    public void A_server_that_no_longer_answers_is_told_as_such_while_the_lobby_keeps_trying()
    {
        using var games = NetworkedGames.OverUdp();
        var player = games.JoinLobby("Phone");
        // Cuts the wait for an answer to one second, so the failure comes within the frame limit
        // below. It must be set before the server goes, so that the reconnect already uses it.
        player.In(() => Network.Service!.Settings = Network.Service.Settings with { ConnectTimeout = TimeSpan.FromSeconds(1) });

        games.Server.Dispose();

        // Waits for the start of this text and not just for a notice, as an earlier message about
        // the lost server may be shown first.
        games.RunUntil(() => Notice(player).Text.StartsWith("Cannot reach", StringComparison.Ordinal), "the unanswered reconnect on the notice", maxFrames: 1200);
        // The port is read from the settings because the test does not choose it.
        int port = player.In(() => Network.Service!.Settings.Port);
        Assert.Equal($"Cannot reach the server: No server answered at 127.0.0.1:{port}. Connecting again...", Notice(player).Text);
    }
}
