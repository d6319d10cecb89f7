/*
 * Runs a two-player duel in one process, breaks a player's connection and checks what each machine
 * shows while the seat is kept, after it is taken back and after it is lost. The constructor plays
 * the countdown, so a test starts inside a running match. Tests cut the line with Stop, Drop or
 * GoOffline, then move time by hand: Games.Step passes a fixed number of frames, Games.RunUntil
 * steps until a condition holds. Screens, network state and shells belong to one player's game, so
 * they are read through that player's In. The notices on the room screen tell who is waiting and
 * who is reconnecting.
 */
using System.Numerics;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Scenes;
using Barrage.Game.Services;
using Barrage.Game.Tests.Battle;
using Barrage.Game.Tests.Lobby;
using Barrage.Game.Tests.Support;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Room;

/// <summary>A duel survives a dropped connection: the player who drops comes back to its seat, or the room lets it go.</summary>
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// Unit length (0.36 + 0.64 = 1), up and to the left. The fall check on the late shell uses the
    /// 0.8 again, so change both together.
    /// </summary>
    private static readonly Vector3 Aim = new(-0.6f, 0.8f, 0f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's tanks,
    /// health or call counts.
    /// </summary>
    private readonly Duel duel = new();
    private readonly NetworkedGames.TestPlayer red;
    private readonly NetworkedGames.TestPlayer black;

    public RejoinTests()
    {
        (red, black) = (duel.Red, duel.Black!);
        duel.RunCountdown();
    }

    public void Dispose() => duel.Dispose();

    private NetworkedGames Games => duel.Games;

    /// <summary>
    /// The screen is looked up inside In because UICoTuong.Instance has to resolve to this player's
    /// own screen, not the other one's.
    /// </summary>
    private static RejoinNotices Notices(NetworkedGames.TestPlayer on) => on.In(() => UICoTuong.Instance!.GetComponent<RejoinNotices>()!);

    private static bool Waiting(NetworkedGames.TestPlayer on) => on.In(() => Notices(on).panelWaiting!.activeSelf);

    private static string WaitingLine(NetworkedGames.TestPlayer on) => on.In(() => Notices(on).txtWaiting!.text);

    private static bool Reconnecting(NetworkedGames.TestPlayer on) => on.In(() => Notices(on).panelReconnecting!.activeSelf);

    /// <summary>
    /// Turns game seconds into a number of frames for Step and maxFrames. Rounding comes before the
    /// cast because the cast cuts the fraction off: a quotient of 299.99 would otherwise lose a
    /// frame.
    /// </summary>
    private static int Seconds(float seconds) => (int)MathF.Round(seconds / NetworkedGames.Frame);

    /// <summary>The player's machine stops (a lid closed, a process stopped) and its line breaks.</summary>
    private void Stop(NetworkedGames.TestPlayer player)
    {
        // Vanish is what keeps the player away until Games.Return. After Drop alone the machine
        // reconnects by itself, as the test where both players drop relies on.
        Games.Vanish(player);
        Games.Drop(player);
    }

    [Fact]
    public void A_player_back_within_the_grace_period_has_its_number_tank_and_health_and_the_match_goes_on()
    {
        // Taken before the drop, so that the checks at the end can tell the same tank object and
        // actor number from new ones that merely look alike.
        var blackTank = Duel.OwnTank(black)!;
        int blackActor = Duel.ActorOf(black);
        Duel.ShootSelf(black);
        // A hit costs 10 health. Waiting for 90 on both machines before the second shot keeps the
        // two hits apart, so 80 stands for exactly two counted hits.
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 90), "a hit on black on both machines");
        Duel.ShootSelf(black);
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 80), "two hits on black on both machines");

        Stop(black);
        Games.RunUntil(() => Waiting(red), "red told that black is away");
        // Red keeps driving and firing; one shot lands long before black is back, one is in the air when it returns.
        red.In(() => GameControl.Instance!.AddBullet(Aim));
        Games.Step(Seconds(5f));
        Assert.True(Waiting(red));
        red.In(() => GameControl.Instance!.AddBullet(Aim));
        Games.Step(Seconds(0.2f));
        // Guards the setup: if this shell had already landed, the return would not be tested with
        // a shot in flight.
        Assert.True(Duel.Shells(red).Count > 0, "red's last shell is in the air");

        Games.Return(black);
        Games.Step();
        Assert.True(Reconnecting(black), "black says it is reconnecting over the battle");
        Assert.Equal("The room keeps your seat for 30 s", black.In(() => Notices(black).txtSeatKept!.text));
        // The two conditions are on different machines and need not come true in the same frame,
        // so the wait covers both.
        Games.RunUntil(() => black.In(() => Network.InRoom) && !Waiting(red), "black back in its seat and red's notice gone");
        Games.Sentinel(black, red);

        Assert.False(Reconnecting(black));
        Assert.Equal(blackActor, Duel.ActorOf(black));
        // Compared by reference: black's machine must still hold the tank it had, not one rebuilt
        // on return.
        Assert.Same(blackTank, Duel.OwnTank(black));
        Assert.All(Games.Players, p => Assert.Equal(80, Duel.TankOf(black, p).Health));
        // The hits from before the drop must not be played again to black on its return; a repeat
        // would raise this count and take health below 80.
        Assert.Equal(2, duel.CallsOn(black).Count("OneHit"));
        Assert.All(Games.Players, p => Assert.Equal(1, duel.CallsOn(p).Count("PunStartGame")));
        // Both of red's shots reach black as calls, but a call need not launch a shell: the older
        // one, more than 5 s old by then, only leaves the log line checked next.
        Assert.Equal(2, duel.CallsOn(black).Count("PunAddBullet", Duel.ActorOf(red)));
        Assert.Single(black.Log.Lines, l => l.StartsWith("A shot of 5.", StringComparison.Ordinal) && l.EndsWith("not fired again.", StringComparison.Ordinal));
        Assert.False(red.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf));
        Assert.Contains(Games.Server.Log, l => l.Contains("took back seat 2", StringComparison.Ordinal) && l.EndsWith("from memory:3", StringComparison.Ordinal));

        // The duel goes on: black fires and is hit again, counted once on both machines.
        int shotsBefore = duel.CallsOn(red).Count("PunAddBullet", blackActor);
        Duel.ShootSelf(black);
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 70) && duel.CallsOn(red).Count("PunAddBullet", blackActor) == shotsBefore + 1,
            "black's shot and a third hit after the return");
        Assert.Equal(0, ((MemoryServer)Games.Server).Core.InternalFaults);
    }

    [Fact]
    public void A_shell_in_the_air_on_the_shooters_machine_when_the_player_returns_flies_on_from_where_it_is_by_now()
    {
        Stop(black);
        Games.RunUntil(() => Waiting(red), "red told that black is away");
        red.In(() => GameControl.Instance!.AddBullet(Aim));
        Games.Step(Seconds(0.5f));
        // A machine can hold two shells for one shot, its own and the copy of the other machine's.
        // Filtering on isMine picks the one that red's machine launched.
        var inAir = red.In(() => Duel.Shells(red).Single(s => s.GetComponent<NetworkView>()!.isMine).transform.position);

        Games.Return(black);
        Games.RunUntil(() => black.In(() => Network.InRoom) && Duel.Shells(black).Any(s => black.In(() => s.GetComponent<NetworkView>()!.isMine)),
            "red's shot launched on black's machine after the return");
        // On black's machine isMine marks the shell it launched itself from red's call, which is
        // the one that has to make up for the delay.
        var late = black.In(() => Duel.Shells(black).Single(s => s.GetComponent<NetworkView>()!.isMine));

        // Launched half a second late, the shell is already well along its path, not at the muzzle.
        var muzzle = black.In(() => Duel.TankOf(red, black).BulletPos!.transform.position);
        Assert.True(Vector3.Distance(late.transform.position, muzzle) > 20f, $"the late shell starts along its path, not at {muzzle}");
        // The last argument is a tolerance: the two positions are read some frames apart, on
        // different machines, so they agree only to within 6 units.
        Assert.Equal(inAir.X, late.transform.position.X, 6f);
        // With Aim's upward part of 0.8 the bound is 64. A shell launched late with its full
        // starting velocity would not be below it.
        Assert.True(black.In(() => late.GetComponent<Rigidbody2D>()!.velocity.Y) < 80f * 0.8f, "its fall has begun");
    }

    [Fact]
    public void A_player_back_after_the_grace_period_is_refused_and_the_room_ran_the_leave_flow_as_before()
    {
        var browser = Games.JoinLobby("browser");
        // The room has to be seen in the list first; otherwise the later wait for an empty list
        // could pass without the room ever having been shown.
        Games.RunUntil(() => LobbyPlayers.RowNames(browser).Count == 1, "the duel's room in the lobby's list");
        Stop(black);
        var grace = new ServerSettings().RejoinGrace;
        Games.RunUntil(() => Waiting(red), "red told that black is away");
        // Stops one second short of the grace period, where nothing may have ended yet. The next
        // wait allows two seconds, so with 30 s the leave flow has to come between about 29 and 31
        // s.
        Games.Step(Seconds((float)grace.TotalSeconds - 1f));
        Assert.True(Waiting(red));
        Assert.False(red.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf));

        Games.RunUntil(() => red.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf), "the leave flow once the grace period is over", maxFrames: Seconds(2f));
        Assert.False(Waiting(red));
        Assert.Equal(UICoTuong.EnemyLeftText, red.In(() => UICoTuong.Instance!.txtPopUp!.text));
        Assert.Equal((false, false), red.In(() => (Network.CurrentRoom!.IsVisible, Network.CurrentRoom.IsOpen)));
        // Black's tank goes with its seat, which leaves only red's on the field.
        Assert.Single(Duel.Tanks(red));
        Games.RunUntil(() => LobbyPlayers.RowNames(browser).Count == 0, "the room gone from the lobby's list");

        // Black returns only now, after the seat is gone, so its attempt to resume has to end in a
        // refusal and the lobby.
        Games.Return(black);
        Games.RunUntil(() => black.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, "black back in the lobby");
        Assert.Contains(black.Log.Lines, l => l.Contains("Taking the seat back was refused", StringComparison.Ordinal));
        // The server was there all along: the lobby tells what was lost, and connecting to the
        // same server again brings no notice of its own.
        Games.RunUntil(() => black.In(() => Network.Client!.IsConnectedAndReady), "black's lobby connected again");
        Games.Step(2);
        Assert.Equal(LobbyNotice.RoomClosedText, LobbyPlayers.Menu(black).notice!.Text);
        Assert.Equal(0, ((MemoryServer)Games.Server).Core.InternalFaults);
    }

    [Fact]
    public void Players_back_at_a_server_that_restarted_within_the_grace_period_land_in_the_lobby_told_the_room_is_gone()
    {
        ((MemoryServer)Games.Server).Restart();

        // Neither player is dropped by hand; the restart alone breaks both lines. The waits run
        // one after the other, and the second may find its condition already met.
        foreach (var player in new[] { red, black })
        {
            Games.RunUntil(() => player.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, $"{player.Name} back in the lobby");
            Games.RunUntil(() => player.In(() => Network.Client!.IsConnectedAndReady), $"{player.Name}'s lobby connected again");
        }
        Games.Step(2);

        Assert.All([red, black], p => Assert.Equal(Barrage.Net.Client.NetworkClient.ServerRestartedMessage, LobbyPlayers.Menu(p).notice!.Text));
        Assert.Equal(0, ((MemoryServer)Games.Server).Core.InternalFaults);
        // Neither client may be turned away while asking for its old seat: the players learn of
        // the restart from the notice, not from a refused resume.
        Assert.Equal(0, ((MemoryServer)Games.Server).Core.SeatResumesRefused);
    }

    [Fact]
    public void Without_a_network_the_player_who_dropped_sees_reconnecting_not_the_overlay_until_the_grace_period_is_over_then_the_overlay_as_before()
    {
        Games.GoOffline(black);
        // Fetched once and kept, because the same overlay is checked again after the scene has
        // changed to the lobby.
        var overlay = black.In(() => DisManager.instance!);
        Games.Step(Seconds(10f));
        Assert.True(Reconnecting(black));
        Assert.False(black.In(() => overlay.DisUi!.activeSelf));
        Assert.True(Waiting(red));

        // Ten seconds have passed already, so up to 25 more reach past the 30 s for which the seat
        // is kept.
        Games.RunUntil(() => black.Context.Scenes.ActiveSceneName == UICoTuong.LobbyScene, "black in the lobby once the room gave up its seat", maxFrames: Seconds(25f));
        Games.Step();
        Assert.True(black.In(() => overlay.DisUi!.activeSelf), "the connection-loss overlay, as before");
        Assert.Equal(DisManager.NoInternetText, black.In(() => overlay.StatusText!.text));
        Assert.True(red.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf));
    }

    [Fact]
    public void A_hit_taken_and_a_shell_burst_while_reconnecting_reach_the_room_once_the_seat_is_back()
    {
        // Aimed almost straight up, so the shell is still in the air when black goes offline and
        // bursts during the outage.
        black.In(() => GameControl.Instance!.AddBullet(new Vector3(0.1f, 0.99f, 0f)));
        Games.RunUntil(() => Duel.Shells(black).Count == 2 && Duel.Shells(red).Count == 2, "black's shot on both machines");
        // Unlike Stop, this leaves black's machine running: its shell flies on and bursts there,
        // and the room can hear of it only after the reconnect.
        Games.GoOffline(black);
        Games.Step();
        Assert.True(Reconnecting(black));
        // Red's shot on black lands while black is away: the room server decides it and keeps it for black.
        Duel.ShootAt(red, black);
        Games.RunUntil(() => Duel.Shells(black).All(s => black.In(() => !s.GetComponent<NetworkView>()!.isMine)), "black's shell burst on black's machine while it reconnects");

        Games.GoOnline(black);
        Games.RunUntil(() => black.In(() => Network.InRoom), "black back in its seat");
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 90), "the hit taken while away counted on both machines");
        static List<string> Templates(NetworkedGames.TestPlayer on) => on.In(() => Network.CurrentRoom!.Objects.Values.Select(o => o.Template).ToList());
        // The room's own object list is checked, not just the scene: once only tank templates are
        // left, the removal of the burst shell has reached both machines.
        Games.RunUntil(() => Games.Players.All(p => Templates(p).All(t => t == PlayGameBattle.TankTemplateName)), "black's burst shell gone from the room");
        Games.Sentinel(black, red);

        // The hit is kept for black during the outage and must be counted once on each machine
        // when it is delivered, not once per side.
        Assert.All(Games.Players, p => Assert.Equal(1, duel.CallsOn(p).Count("OneHit")));
        Assert.All(Games.Players, p => Assert.Equal(90, Duel.TankOf(black, p).Health));
    }

    [Fact]
    public void When_both_players_drop_both_come_back_to_the_same_duel_and_red_stays_the_master()
    {
        Games.Drop(red);
        Games.Drop(black);
        Games.Step();
        Assert.True(Reconnecting(red) && Reconnecting(black));
        Games.RunUntil(() => Games.Players.All(p => p.In(() => Network.InRoom)), "both back in the room");
        Games.Sentinel(red, black);

        // Red lost its line too, so keeping the master role shows that the room did not hand it
        // over during the outage.
        Assert.True(red.In(() => Network.IsMasterClient));
        Assert.All(Games.Players, p => Assert.Equal(2, Duel.Tanks(p).Count));
        Assert.All(Games.Players, p => Assert.False(Waiting(p) || Reconnecting(p)));
        Assert.DoesNotContain(Games.Players, p => p.In(() => UICoTuong.Instance!.panelMasterQuit!.activeSelf));
        red.In(() => GameControl.Instance!.AddBullet(Aim));
        // Nobody has fired before in this test, so a count of 1 is this shot and proves that calls
        // pass between the machines again.
        Games.RunUntil(() => duel.CallsOn(black).Count("PunAddBullet") == 1, "a shot after both came back");
    }

    [Fact]
    public void The_notice_names_the_player_cut_to_fit_and_counts_down_the_seconds_left()
    {
        black.In(() => Network.NickName = "Bartholomew of the Seven Rivers and the Long Road");
        // The new name has to reach red's machine before black's line breaks, or the notice would
        // show the old one.
        Games.Sentinel(black);
        Stop(black);
        Games.RunUntil(() => Waiting(red), "red told that black is away");
        Assert.Equal("Waiting for Bartholomew of the… to come back ... 30", WaitingLine(red));

        // The line is drawn as the frame's clock stood when the frame began.
        Games.Step(Seconds(6f) + 1);

        Assert.EndsWith(" to come back ... 24", WaitingLine(red));
        Assert.StartsWith("Waiting for Bartholomew", WaitingLine(red));
    }
}
