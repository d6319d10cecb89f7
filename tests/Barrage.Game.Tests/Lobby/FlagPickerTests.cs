/*
 * Checks the lobby's flag picker and the places that must agree with it. The choice is stored
 * under OldFlag and mirrored in the mark on one item, the picker's image, the tank's image and the
 * network player's property. Tests open a lobby with or without a stored value, pick a flag by
 * click or by call, and compare these places. Notices and adverts are checked as well, since only
 * a real change may cause them.
 */
using Barrage.Game.Networking;
using Barrage.Engine.Platform;
using Barrage.Game.Art;
using Barrage.Game.Lobby;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Lobby;

public sealed class FlagPickerTests : IDisposable
{
    private readonly NetworkedGames games = new();

    public void Dispose() => games.Dispose();

    /// <summary>
    /// Returns the ids of all items whose mark is on, so an old mark left behind shows as a second
    /// entry and no choice as an empty list.
    /// </summary>
    private static List<int> Marked(NetworkedGames.TestPlayer player) => player.In(() =>
        FlagList.instance!.ListFlag.Select(o => o.GetComponent<ItemFlag>()!).Where(i => i.imChoice!.activeSelf).Select(i => i.idFlag).ToList());

    /// <summary>
    /// These references belong to the current lobby scene and go stale when it is loaded again.
    /// </summary>
    private static (FlagList picker, MenuControl menu, TankUI tank) Lobby(NetworkedGames.TestPlayer player) =>
        player.In(() => (FlagList.instance!, MenuControl.Instance!, TankUI.Instance!));

    [Fact]
    public void With_nothing_stored_flag_zero_is_chosen_marked_and_shown_and_every_flag_has_an_item_in_order()
    {
        var player = games.JoinLobby("Phone");
        var (picker, menu, tank) = Lobby(player);

        Assert.Equal([0], Marked(player));
        // The position in the list must equal idFlag, because the tests and the art list both use
        // the id as an index.
        Assert.Equal(Enumerable.Range(0, FlagArt.All.Count), player.In(() => picker.ListFlag.Select(o => o.GetComponent<ItemFlag>()!.idFlag).ToList()));
        Assert.Equal(FlagArt.All.Select(p => (object)p), player.In(() => picker.ListFlag.Select(o => (object)o.GetComponent<ItemFlag>()!.imItem!.sprite!).ToList()));
        Assert.Same(FlagArt.All[0], picker.imFlag!.sprite);
        Assert.Same(FlagArt.All[0], tank.SpriteFlag!.sprite);
        Assert.False(menu.PanelFlag!.activeSelf);
    }

    [Fact]
    public void Picking_a_new_flag_moves_the_mark_stores_it_shows_it_and_gives_one_notice_and_one_advert()
    {
        var prefs = PreferenceStore.InMemory();
        // Stored before joining, because the lobby reads the choice when it starts.
        prefs.SetInt("OldFlag", 2);
        var player = games.JoinLobby("Phone", prefs);
        var (picker, menu, tank) = Lobby(player);
        Assert.Equal([2], Marked(player));

        player.In(() => menu.btOpenFlag!.Click());
        player.In(() => picker.ListFlag[5].GetComponent<ItemFlag>()!.btClickItem!.Click());
        games.Step();

        Assert.Equal([5], Marked(player));
        Assert.Equal(5, prefs.GetInt("OldFlag", 0));
        Assert.Same(FlagArt.All[5], picker.imFlag!.sprite);
        Assert.Same(FlagArt.All[5], tank.SpriteFlag!.sprite);
        Assert.True(menu.change!.activeSelf);
        Assert.Equal(["loadNative"], LobbyPlayers.AdvertCalls(player));
        // The static flag must be down again after one step, in line with the single advert asked
        // for.
        Assert.False(player.In(() => FlagList.changebool));
        // The player's property, which the room's player list shows, follows the choice.
        games.RunUntil(() => player.In(() => Network.LocalPlayer!.CustomProperties["OldFlag"]) is 5, "the new flag in the player's property", maxFrames: 10);
    }

    [Fact]
    public void Picking_the_chosen_flag_again_changes_nothing_and_each_new_flag_asks_for_its_own_advert()
    {
        var player = games.JoinLobby("Phone");
        var (picker, menu, _) = Lobby(player);
        // The step after each pick lets its notice and advert be handled before the next one, so
        // two quick changes are not merged.
        void Pick(int id)
        {
            player.In(() => picker.ListFlag[id].GetComponent<ItemFlag>()!.OnClickItem());
            games.Step();
        }

        // Flag 0 is already chosen when nothing is stored, so this first pick is a repeat and must
        // stay silent.
        Pick(0);
        Assert.False(menu.change!.activeSelf);
        Assert.Empty(LobbyPlayers.AdvertCalls(player));

        // Three picks but two changes: 3, then 4, then 4 again, hence two adverts.
        Pick(3);
        Pick(4);
        Pick(4);
        Assert.Equal(["loadNative", "loadNative"], LobbyPlayers.AdvertCalls(player));
        Assert.True(menu.change.activeSelf);

        player.In(menu.CloseChange);
        Assert.False(menu.change.activeSelf);
    }

    [Fact]
    public void A_stored_flag_beyond_the_list_breaks_nothing_and_a_pick_recovers()
    {
        var prefs = PreferenceStore.InMemory();
        // No item has this id, so nothing is marked, yet the lobby must still open.
        prefs.SetInt("OldFlag", 999);
        var player = games.JoinLobby("Phone", prefs);
        var (picker, _, tank) = Lobby(player);

        Assert.Empty(Marked(player));
        // Tries the other end of the range; the test fails if an id below zero throws.
        player.In(() => tank.SetimFlag(-1));

        player.In(() => picker.ChangeOldFlag(1));
        Assert.Equal([1], Marked(player));
        Assert.Same(FlagArt.All[1], tank.SpriteFlag!.sprite);
    }

    [Fact]
    public void Coming_back_to_the_lobby_builds_fresh_items_marked_at_the_stored_choice()
    {
        var player = games.JoinLobby("Phone");
        player.In(() => FlagList.instance!.ChangeOldFlag(7));
        var before = player.In(() => FlagList.instance!);

        player.In(() => player.Context.Scenes.LoadScene("Menu"));
        // Waits for a different instance and for its items, as either condition alone could be met
        // before the new picker is ready to read.
        games.RunUntil(() => player.In(() => FlagList.instance != before && FlagList.instance!.ListFlag.Count > 0), "a new flag picker");

        Assert.Equal([7], Marked(player));
        // An equal count shows that the list was built once and not added to the old items.
        Assert.Equal(FlagArt.All.Count, player.In(() => FlagList.instance!.ListFlag.Count));
    }
}
