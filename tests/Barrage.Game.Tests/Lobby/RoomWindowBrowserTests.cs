/*
 * Fills a server with forty rooms, each made by a network client of its own, and checks the lobby
 * browser that can show only part of them. The host clients are serviced here by hand: Serviced
 * does it while waiting for a condition, Settle while frames pass. The constructor connects the
 * hosts, makes the rooms and only then lets the browsing player in. The tests scroll, wait or
 * search, and compare the rows with the names from Expected.
 */
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Lobby;

/// <summary>The real lobby with more rooms than fit: it holds a window of them, scrolls it and searches it.</summary>
public sealed class RoomWindowBrowserTests : IDisposable
{
    private const int Rooms = 40;
    private readonly NetworkedGames games = new();
    /// <summary>
    /// The client at index i makes the room with number i. The test owns these clients and disposes
    /// them before the server's games.
    /// </summary>
    private readonly List<NetworkClient> hosts = [];
    private readonly NetworkedGames.TestPlayer player;

    public RoomWindowBrowserTests() : this(listedPadding: 0)
    {
    }

    /// <param name="listedPadding">Bytes of one more lobby-listed property a room carries, to make the rooms' listings large.</param>
    private RoomWindowBrowserTests(int listedPadding)
    {
        for (int i = 0; i < Rooms; i++)
        {
            var host = games.Server.CreateClient(canVanish: false);
            host.NickName = $"host{i}";
            host.Connect(games.Server.ClientSettings);
            hosts.Add(host);
        }
        // All hosts connect side by side and are waited for once; a room can be created only when
        // its client is ready.
        games.RunUntil(() => Serviced(h => h.IsConnectedAndReady), "the hosts connected");
        for (int i = 0; i < Rooms; i++)
        {
            // Two digits, R00 to R39, keep the order by name the same as the order by number.
            string name = $"R{i:D2}";
            hosts[i].CreateRoom(name, new RoomOptions
            {
                MaxPlayers = 2,
                CustomRoomProperties = new()
                {
                    [KeySave.StatusRoom] = InforCreateRoom.NewRoom(name, new InforPlayer($"host{i}", 0)).ToJson(),
                    ["Padding"] = new string('p', listedPadding),
                },
                CustomRoomPropertiesForLobby = listedPadding > 0 ? [KeySave.StatusRoom, "Padding"] : [KeySave.StatusRoom],
            });
        }
        // The player joins after the last room is made, so the first list it gets can already
        // count all forty.
        games.RunUntil(() => Serviced(h => h.InRoom), "the rooms made");
        player = games.JoinLobby("Browser");
        Settle();
    }

    public void Dispose()
    {
        hosts.ForEach(h => h.Dispose());
        games.Dispose();
    }

    /// <summary>
    /// Servicing is a pass of its own because All stops at the first host that fails the condition,
    /// and the hosts after it would then not be serviced.
    /// </summary>
    private bool Serviced(Func<NetworkClient, bool> condition)
    {
        hosts.ForEach(h => h.Service());
        return hosts.All(condition);
    }

    private void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            hosts.ForEach(h => h.Service());
            games.Step();
        }
    }

    /// <summary>
    /// The range is cut at the last room: Expected(30, 10) gives R30 to R39, while Expected(35, 10)
    /// would give only five names.
    /// </summary>
    private static List<string> Expected(int first, int count) =>
        Enumerable.Range(first, Math.Min(count, Rooms - first)).Select(i => $"R{i:D2}").ToList();

    [Fact]
    public void The_browser_holds_the_first_window_in_order_and_scrolling_to_the_end_brings_the_next_rooms()
    {
        Assert.Equal(Expected(0, RoomListing.WindowRooms), LobbyPlayers.RowNames(player));

        var scroll = player.In(() => LobbyPlayers.Listing(player).Scroll!);
        for (int step = 0; step < 10; step++)
        {
            // 0 is the bottom of the list and 1 the top. Rooms that arrive change what lies below,
            // so the scroll is repeated, with five frames each time for the server's answer.
            player.In(() => scroll.verticalNormalizedPosition = 0f);
            Settle(5);
        }

        var window = player.In(() => Network.Client!.LobbyWindow);
        // The last window still holds WindowRooms rooms, so it starts that many before the end
        // instead of running past it.
        Assert.Equal(Rooms - RoomListing.WindowRooms, window.First);
        Assert.Equal(Expected(window.First, RoomListing.WindowRooms), LobbyPlayers.RowNames(player));
        // With no search text every room matches, so both counts are forty.
        Assert.Equal((Rooms, Rooms), (window.Matching, window.Rooms));

        for (int step = 0; step < 10; step++)
        {
            player.In(() => scroll.verticalNormalizedPosition = 1f);
            Settle(5);
        }
        Assert.Equal(Expected(0, RoomListing.WindowRooms), LobbyPlayers.RowNames(player));
    }

    [Fact]
    public void A_first_window_larger_than_the_server_sends_at_once_fills_in_as_the_browser_asks_again()
    {
        // A second, separate world with 1500 more characters in each listing; the private
        // constructor exists for this. The plain world of the test instance stays unused apart
        // from its helpers.
        using var large = new RoomWindowBrowserTests(listedPadding: 1500);
        // The window must start out partly filled, or the test would prove nothing about asking
        // again.
        Assert.InRange(LobbyPlayers.RowNames(large.player).Count, 1, RoomListing.WindowRooms - 1);

        // At most 60 rounds of 30 frames, ending early once the window is full. If it never fills,
        // the comparison below fails.
        for (int i = 0; i < 60 && LobbyPlayers.RowNames(large.player).Count < RoomListing.WindowRooms; i++)
            large.Settle(30);

        Assert.Equal(Expected(0, RoomListing.WindowRooms), LobbyPlayers.RowNames(large.player));
    }

    [Fact]
    public void Typing_in_the_search_field_lists_the_rooms_whose_names_hold_the_text_and_a_row_still_joins_its_room()
    {
        var field = player.In(() => LobbyPlayers.Listing(player).SearchField!);
        // The lower-case text must find upper-case names. Only R30 to R39 hold "r3"; R03 and R13
        // have another digit between.
        player.In(() => field.text = "r3");
        Settle();

        Assert.Equal(Expected(30, 10), LobbyPlayers.RowNames(player));

        // Index 2 among R30 to R39 is R32, the room waited for below.
        var row = LobbyPlayers.Rows(player)[2];
        player.In(() => row.JoinRoomByName(row.txtRoomName!.text));
        games.RunUntil(() => player.In(() => Network.Client!.CurrentRoom?.Name) == "R32", "the browser in room R32");
    }
}
