/*
 * Plays out a player leaving a room, on simulated networked players, and checks what those who
 * stay and those in the lobby see. Each test builds a RoomPlayers and acts inside a player's In,
 * so that the static Screen and Network mean that player's own. It then runs the shared Games loop
 * until a named condition holds, because effects on other players arrive only after some frames.
 * LobbyWatch supplies the lobby's side: registered on an outsider's client, it turns room list
 * updates into a set of names.
 */
using Barrage.Engine.Input;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Shared;
using Barrage.Net.Client;
using static Barrage.Game.Tests.Room.RoomPlayers;

namespace Barrage.Game.Tests.Room;

public sealed class LeavingTests
{
    /// <summary>
    /// Only red leaving during Playing gives black a win, as in the third row. When black leaves,
    /// or red leaves a room that is still Waiting, the end card must stay shut and the status must
    /// stay as it was set.
    /// </summary>
    [Theory]
    [InlineData(false, "Playing", "[Enemy] left the room ", false)]
    [InlineData(true, "Waiting", "[Room master] left the room ", false)]
    [InlineData(true, "Playing", "[Room master] left the room ", true)]
    public void The_player_who_stays_sees_the_room_closed_and_who_left(bool redLeaves, string status, string notice, bool blackWins)
    {
        using var room = new RoomPlayers();
        var (red, black) = room.Seated();
        room.SetStatus(red, status);
        var (leaver, stayer) = redLeaves ? (red, black) : (black, red);

        leaver.In(() => Screen.BackHome());
        room.Games.RunUntil(() => stayer.In(() => Screen.panelMasterQuit!.activeSelf), "the quit notice");
        // Black announces the win and writes the record only after hearing red leave: both travel
        // through the service and come back a moment after the notice.
        if (blackWins)
            room.Games.RunUntil(() => stayer.In(() => Screen.PanelEndGame!.activeSelf) && Record(stayer)!._statusRoom == InforCreateRoom.Waiting,
                "black's win announced and the room waiting again");
        room.Games.RunUntil(() => leaver.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, "the leaver back in the lobby");
        // Several asserts below expect that nothing happened, such as a closed end card, so a read
        // taken too early would pass without proving anything.
        room.Games.Sentinel(stayer);

        Assert.Contains("LeftRoom", leaver.Log.Lines);
        Assert.Equal(notice, stayer.In(() => Screen.txtPopUp!.text));
        Assert.True(stayer.In(() => Screen.panelPopUp!.activeSelf));
        // The room is hidden and closed in all three cases, whether or not a match was being
        // played.
        Assert.Equal((false, false), stayer.In(() => (Network.CurrentRoom!.IsVisible, Network.CurrentRoom.IsOpen)));
        Assert.Equal(blackWins, stayer.In(() => Screen.PanelEndGame!.activeSelf));
        Assert.Equal(blackWins ? "(Red Player left the room)" : "", stayer.In(() => Screen.txtEndgameBlack!.text));
        Assert.False(stayer.In(() => Screen.PanelPlayContinues!.activeSelf));
        // A win puts the record back to Waiting. Otherwise the status set at the start must
        // survive, so the first row still reads Playing.
        Assert.Equal(blackWins ? "Waiting" : status, Record(stayer)!._statusRoom);
        Assert.Equal(("Alice", "Bob"), stayer.In(() => (Screen.txtNameMaster!.text, Screen.txtNameClient!.text)));
        if (stayer == black) Assert.Equal(typePlayer.PlayerBlack, Seat(black));
    }

    [Fact]
    public void A_departure_takes_the_room_off_the_lobby_list_and_closes_it_for_good()
    {
        using var room = new RoomPlayers();
        var (_, black) = room.Seated();
        var watch = new LobbyWatch();
        var outsider = room.Connect("Carol");
        // The watch is added before JoinLobby, so the first room list cannot arrive unheard.
        outsider.In(() => { Network.Client!.AddCallbackTarget(watch); Network.Client.JoinLobby(); });
        // Listed starts empty, so the name must be seen here first; otherwise the later wait for
        // its absence would succeed at once.
        room.Games.RunUntil(() => watch.Listed.Contains(RoomName), "the room listed while all is well");

        // Red stays inside, so the room does not disappear for want of players.
        black.In(() => Screen.BackHome());
        room.Games.RunUntil(() => !watch.Listed.Contains(RoomName), "the room gone from the lobby list");
        outsider.In(() => Network.Client!.JoinRoom(RoomName));
        room.Games.RunUntil(() => watch.JoinRefused, "a join refused");

        Assert.False(InRoom(outsider));
    }

    [Fact]
    public void Enter_on_the_quit_notice_leaves_the_room()
    {
        using var room = new RoomPlayers();
        var player = room.Join("Alice");
        // The notice is opened by hand, so this needs no second player to leave.
        player.In(() => Screen.panelMasterQuit!.SetActive(true));
        room.Games.Step();

        player.In(() => player.Context.Input.Push(InputEvent.Press(Key.Enter)));
        room.Games.RunUntil(() => player.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, "the lobby after Enter");
    }

    /// <summary>
    /// The first value is the button to click and the rest are the panels opened with it. The last
    /// row opens both notices together, and btnoMoney must still get the click.
    /// </summary>
    [Theory]
    [InlineData("btBackHome", "panelReconnecting")]
    [InlineData("btQuitRoom", "panelMasterQuit")]
    [InlineData("btnoMoney", "panelMasternoMoney")]
    [InlineData("btnoMoney", "panelMasterQuit", "panelMasternoMoney")]
    public void A_leave_button_takes_a_click_over_the_countdown_the_end_card_and_its_modal_panels(string button, params string[] shown)
    {
        using var room = new RoomPlayers();
        var player = room.Join("Alice");
        // Starts the countdown, which is still running one step later when the click comes in.
        player.In(() => Screen.ShowControl());
        room.Games.Step();

        // Shown in the frame the click comes in: the reconnecting notice shows only while the line is really gone.
        var centre = player.In(() => Find(button).GetComponent<RectTransform>()!.ScreenRect.center);
        player.In(() =>
        {
            Screen.PunShowEndGame(1);
            foreach (var panel in shown) Find(panel).SetActive(true);
            // Down and up at the same point make one whole click; both are queued and handled once
            // frames run again.
            player.Context.Input.Push(InputEvent.Down(centre));
            player.Context.Input.Push(InputEvent.Up(centre));
        });
        room.Games.RunUntil(() => player.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, $"the lobby after a click on {button}");
    }

    [Theory]
    [InlineData("panelMasterQuit")]
    [InlineData("panelMasternoMoney")]
    public void Under_a_quit_notice_the_leave_button_lies_under_its_dimmer_with_the_battle_and_takes_no_click(string notice)
    {
        using var room = new RoomPlayers();
        var player = room.Join("Alice");
        player.In(() =>
        {
            Screen.ShowControl();
            Find(notice).SetActive(true);
        });
        room.Games.Step();

        // Both positions and the button's centre are read in one call, so they describe the same
        // frame. A higher index in the draw order means drawn later, and so on top.
        var (leave, dimmer, centre) = player.In(() =>
        {
            var order = player.Context.Events.BuildDrawOrder().Select(rt => rt.gameObject).ToList();
            var button = Find("btBackHome");
            return (order.IndexOf(button), order.IndexOf(Find(notice)), button.GetComponent<RectTransform>()!.ScreenRect.center);
        });
        Assert.True(leave < dimmer, "the notice's dimmer is drawn over the leave button");

        player.In(() =>
        {
            player.Context.Input.Push(InputEvent.Down(centre));
            player.Context.Input.Push(InputEvent.Up(centre));
        });
        // The click is only queued at this point, so this is the scene that must still be active
        // after it has been handled.
        string scene = player.Context.Scenes.ActiveSceneName;
        room.Games.Sentinel(player);
        Assert.Equal((scene, true), (player.Context.Scenes.ActiveSceneName, player.In(() => Network.InRoom)));
    }

    /// <summary>
    /// Searches the running player's scene, so the calls sit inside In. The ! checks nothing: a
    /// name that is not found fails where the result is used.
    /// </summary>
    private static Barrage.Engine.Core.GameObject Find(string name) => Barrage.Engine.Core.GameObject.Find(name)!;

    /// <summary>What a player in the lobby hears of the room list and of its own joins.</summary>
    private sealed class LobbyWatch : INetworkCallbacks
    {
        public HashSet<string> Listed { get; } = [];
        /// <summary>
        /// Goes true at the first refusal and is not reset, so a watch can wait for one refusal
        /// only.
        /// </summary>
        public bool JoinRefused { get; private set; }

        /// <summary>
        /// Each update is applied as a set of changes: a name missing from rooms stays as it was,
        /// and leaves Listed only when its entry is marked removed or not visible.
        /// </summary>
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
        {
            foreach (var info in rooms)
                if (info.RemovedFromList || !info.IsVisible) Listed.Remove(info.Name);
                else Listed.Add(info.Name);
        }

        public void OnJoinRoomFailed(short returnCode, string message) => JoinRefused = true;
    }
}
