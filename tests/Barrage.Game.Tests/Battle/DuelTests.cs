/*
 * Runs red's and black's games side by side in one networked room and checks that both machines
 * agree on seats, flags, movement, shells, hits and the result. A test acts inside one player's
 * context through In, waits with RunUntil for the effect to cross the network, then compares the
 * owner's tank or shell with its copy on the other machine. Exact counts of network calls are read
 * only after a Sentinel, because a call arrives some frames after it was sent.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Input;
using Barrage.Engine.Physics;
using Barrage.Game.Art;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Scenes;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Battle;

public class DuelTests
{
    [Fact]
    public void Tanks_start_on_their_seats_facing_each_other_and_only_the_second_player_starts_the_match()
    {
        // Red is alone at first, so the checks below can show that the match has not started and
        // the room is still open to a second player.
        using var duel = new Duel(withBlack: false);
        var red = duel.Red;
        duel.Games.Sentinel(red);
        Assert.Equal(0, duel.CallsOn(red).Count("PunStartGame"));
        Assert.True(red.In(() => Network.CurrentRoom!.IsOpen));
        Assert.Equal(typePlayer.PlayerRed, red.In(() => GameControl.Instance!._typePlayer));

        duel.AddBlack();
        var black = duel.Black!;
        // The sender hears its own call through the service as well, no sooner than red does.
        duel.Games.RunUntil(() => duel.Games.Players.All(p => duel.CallsOn(p).Count("PunStartGame") > 0), "the match start on both machines");
        // The wait above ends at the first call on each machine. These extra frames give a wrong
        // second one time to arrive before the exact count of 1 is checked.
        duel.Games.Step(20);
        duel.Games.Sentinel(black, red);

        foreach (var on in new[] { red, black })
        {
            var master = Duel.TankOf(red, on);
            var client = Duel.TankOf(black, on);
            Assert.Equal(PlayGameScene.StartPos1.X, master.transform.position.X, 0.5f);
            Assert.Equal(PlayGameScene.StartPos2.X, client.transform.position.X, 0.5f);
            Assert.Equal(Vector3.One, master.transform.localScale);
            // The x scale of -1 mirrors the second player's tank, so it faces left towards the
            // first.
            Assert.Equal(new Vector3(-1f, 1f, 1f), client.transform.localScale);
            Assert.Equal(typeTank.Master, master.typeTankPlayer);
            Assert.Equal(typeTank.Client, client.typeTankPlayer);
            Assert.Same(ArtLibrary.Tank(TankScheme.BlackSeat).Hull, client.GetComponent<TankPaint>()!.Hull!.sprite);
            Assert.Same(ArtLibrary.Tank(TankScheme.RedSeat).Hull, master.GetComponent<TankPaint>()!.Hull!.sprite);
            Assert.False(on.In(() => Network.CurrentRoom!.IsOpen));
            Assert.Equal(1, duel.CallsOn(on).Count("PunStartGame"));
            // One call in total and one call from black together prove that black was its only
            // sender.
            Assert.Equal(1, duel.CallsOn(on).Count("PunStartGame", sender: Duel.ActorOf(black)));
        }
    }

    [Fact]
    public void After_the_countdown_the_controls_show_and_each_tank_sends_its_flag_once_more_to_both_machines()
    {
        // Two different flags, so that a mix-up between the tanks would show in the sprite checks
        // at the end.
        using var duel = new Duel(redFlag: 5, blackFlag: 7);
        var (red, black) = (duel.Red, duel.Black!);
        duel.Games.Sentinel(red, black);
        // These are the starting counts: red's machine has red's call once, black's has none from
        // red. One more sending must therefore end at 2 and 1.
        Assert.Equal(1, duel.CallsOn(red).Count("PunSetImageFlag", Duel.ActorOf(red)));
        Assert.Equal(0, duel.CallsOn(black).Count("PunSetImageFlag", Duel.ActorOf(red)));

        duel.RunCountdown();
        // Each machine sends its flag as its own countdown ends; the calls come back through the service.
        duel.Games.RunUntil(() => duel.CallsOn(red).Count("PunSetImageFlag", Duel.ActorOf(red)) >= 2
            && duel.CallsOn(red).Count("PunSetImageFlag", Duel.ActorOf(black)) >= 2
            && duel.CallsOn(black).Count("PunSetImageFlag", Duel.ActorOf(red)) >= 1, "the flags sent again after the countdown");
        duel.Games.Sentinel(red, black);

        Assert.Equal(2, duel.CallsOn(red).Count("PunSetImageFlag", Duel.ActorOf(red)));
        Assert.Equal(2, duel.CallsOn(red).Count("PunSetImageFlag", Duel.ActorOf(black)));
        Assert.Equal(1, duel.CallsOn(black).Count("PunSetImageFlag", Duel.ActorOf(red)));
        Assert.Same(FlagArt.All[5], Duel.TankOf(red, black).SpriteFlag!.sprite);
        Assert.Same(FlagArt.All[7], Duel.TankOf(black, red).SpriteFlag!.sprite);
    }

    [Fact]
    public void A_copy_follows_its_owner_smoothly_without_physics_of_its_own()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        duel.RunCountdown();
        var copy = Duel.TankOf(red, black);
        // A kinematic body is not moved by gravity or forces, so the copy goes only where it is
        // placed.
        Assert.Equal(RigidbodyType2D.Kinematic, copy.GetComponent<Rigidbody2D>()!.bodyType);
        var own = Duel.OwnTank(red)!;
        float startX = own.transform.position.X;

        // The key counts as held until the release event after the loop, so red drives for all 60
        // frames.
        red.Game.Context.Input.Push(InputEvent.Press(Key.D));
        var steps = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            float before = copy.transform.position.X;
            duel.Games.Step();
            // Records how far the copy moved in this one frame; the spread of these values is what
            // shows whether it moves smoothly.
            steps.Add(copy.transform.position.X - before);
        }
        red.Game.Context.Input.Push(InputEvent.Release(Key.D));
        // Aiming left while the joystick is not held must leave the tank facing right. The same
        // call is repeated below with isHolding set, and then the tank turns.
        red.In(() => GameControl.Instance!.DirectionCanon(new Vector3(-0.6f, 0.8f, 0f)));
        duel.Games.Step();
        Assert.Equal(1f, own.transform.localScale.X);
        red.In(() => GameControl.Instance!.JoyStickDirection!.isHolding = true);
        red.In(() => GameControl.Instance!.DirectionCanon(new Vector3(-0.6f, 0.8f, 0f)));
        // Gives the copy time to catch up with the owner's last position, facing and barrel angle.
        duel.Games.Step(30);

        Assert.InRange(own.transform.position.X - startX, 8f, 11f);
        Assert.Equal(own.transform.position.X, copy.transform.position.X, 0.3f);
        Assert.Equal(own.transform.position.Y, copy.transform.position.Y, 0.3f);
        Assert.Equal(-1f, copy.transform.localScale.X);
        Assert.Equal(own.Canon!.transform.eulerAngles.Z, copy.Canon!.transform.eulerAngles.Z, 0.5f);
        // At most 11 units over 60 driven frames is about 0.18 a frame, so a step above 0.5 would
        // be a visible jump and one below -0.05 a slide backwards.
        Assert.All(steps, step => Assert.InRange(step, -0.05f, 0.5f));
    }

    [Fact]
    public void A_shot_launches_one_shell_per_machine_at_sixty_eighty_and_the_other_machines_copies_stay_inert()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        red.In(() => GameControl.Instance!.AddBullet(new Vector3(0.6f, 0.8f, 0f)));

        // Each machine's own shell, seen on the frame it was launched: one frame of fall at ten times gravity.
        var launched = new Dictionary<NetworkedGames.TestPlayer, Vector2>();
        duel.Games.RunUntil(() =>
        {
            // ContainsKey keeps the first velocity seen for each machine; a later frame would
            // overwrite it with one that gravity has changed further.
            foreach (var on in duel.Games.Players)
                if (!launched.ContainsKey(on) && OwnShell(on) is { } shell) launched[on] = shell.GetComponent<Rigidbody2D>()!.velocity;
            // One shot makes four shells in all: each machine has its own and a copy of the
            // other's.
            return launched.Count == 2 && Duel.Shells(red).Count == 2 && Duel.Shells(black).Count == 2;
        }, "a shell and a copy on each machine");
        duel.Games.Sentinel(red, black);

        // The launch speed is 100 along the direction, so (0.6, 0.8) gives (60, 80). The frame's
        // fall has the sign of gravity and is therefore added to the 80.
        float fallen = red.In(() => BattleTemplates.ShellGravityScale * Physics2D.gravity.Y * NetworkedGames.Frame);
        foreach (var on in duel.Games.Players)
        {
            Assert.Equal(new Vector2(60f, 80f + fallen), launched[on], new Vector2Near(0.05f));
            var copy = Duel.Shells(on).Single(s => on.In(() => !s.GetComponent<NetworkView>()!.isMine));
            // A copy is neither simulated nor drawn and sits far below the map, so only the
            // machine's own shell can be seen or hit anything.
            Assert.False(copy.GetComponent<Rigidbody2D>()!.simulated);
            Assert.False(copy.GetComponent<SpriteRenderer>()!.enabled);
            Assert.Equal(new Vector3(0f, -100f, 0f), copy.transform.position);
        }
        Assert.Equal(1, duel.CallsOn(black).Count("PunAddBullet", Duel.ActorOf(red)));
        Assert.True(red.In(() => CameraControl.Instance!.cam!.orthographicSize) > 15f, "the shooter's view widens");
        // Black did not fire, so its camera keeps the size of 15 that red's has to exceed.
        Assert.Equal(15f, black.In(() => CameraControl.Instance!.cam!.orthographicSize));
        Assert.Contains(red.Log.Lines, l => l.StartsWith("my Tank True"));
        Assert.Contains("Addbuillet", red.Log.Lines);
    }

    [Fact]
    public void A_burst_shell_leaves_the_room_so_a_long_match_never_fills_it()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        red.In(() => GameControl.Instance!.AddBullet(new Vector3(0.6f, 0.8f, 0f)));
        // The shells have to be seen first: the wait for zero shells below would otherwise be met
        // before the shot had arrived.
        duel.Games.RunUntil(() => Duel.Shells(red).Count == 2 && Duel.Shells(black).Count == 2, "the shot's shells on both machines");

        duel.Games.RunUntil(() => Duel.Shells(red).Count == 0 && Duel.Shells(black).Count == 0, "both shells burst and their copies gone");
        // The room's list changes when the service confirms each removal, a moment after the burst.
        static List<string> Templates(NetworkedGames.TestPlayer on) => on.In(() => Network.CurrentRoom!.Objects.Values.Select(o => o.Template).ToList());
        duel.Games.RunUntil(() => duel.Games.Players.All(on => Templates(on).All(t => t == PlayGameBattle.TankTemplateName)), "the shells gone from the room");
        // The exact list also proves that both tanks are still in the room; the wait above would
        // accept a list with none.
        foreach (var on in duel.Games.Players)
            Assert.Equal(new[] { PlayGameBattle.TankTemplateName, PlayGameBattle.TankTemplateName }, Templates(on));
    }

    /// <summary>
    /// Each seat loses once, so the winner's text is checked for both sides.
    /// </summary>
    [Theory]
    [InlineData(typeTank.Master, "P2 Win !")]
    [InlineData(typeTank.Client, "P1 Win !")]
    public void Ten_hits_decided_by_the_room_server_empty_the_bar_and_name_the_other_side_the_winner_on_both_machines(typeTank loser, string winnerText)
    {
        using var duel = new Duel();
        var owner = loser == typeTank.Master ? duel.Red : duel.Black!;
        var other = loser == typeTank.Master ? duel.Black! : duel.Red;

        var copy = Duel.TankOf(owner, other);
        // Ten hits counted on the other machine's copy must send nothing: only the owner's machine
        // may report hits on its tank.
        other.In(() => { for (int i = 0; i < 10; i++) copy.CheckHit(); });
        duel.Games.Sentinel(other);
        Assert.Equal(0, duel.CallsOn(owner).Count("OneHit"));

        var fills = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Duel.ShootSelf(owner);
            // Health starts at 100 and each hit takes 10, so the wait is for 90 at i = 0 and for 0
            // at i = 9. Waiting after each shot keeps the hits apart.
            duel.Games.RunUntil(() => duel.Games.Players.All(p => Duel.TankOf(owner, p).Health == 90 - 10 * i), $"hit {i + 1} on both machines");
            // The loser's bar is read on the opponent's screen, so the value has crossed the
            // network. Rounding removes float noise before the exact comparison below.
            fills.Add(MathF.Round(HealthBar(other, loser).fillAmount, 3));
        }

        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f], fills);
        foreach (var on in duel.Games.Players)
        {
            var screen = on.In(() => UICoTuong.Instance!);
            Assert.True(screen.PanelEndGame!.activeSelf);
            Assert.Equal(winnerText, screen.txtEndGame!.text);
        }
    }

    [Fact]
    public void After_a_win_each_player_reads_its_own_line_both_can_still_aim_and_a_hit_on_the_wreck_keeps_the_card_closed()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        duel.RunCountdown();
        for (int i = 0; i < 10; i++)
        {
            Duel.ShootSelf(black);
            duel.Games.RunUntil(() => duel.Games.Players.All(p => Duel.TankOf(black, p).Health == 90 - 10 * i), $"hit {i + 1} on both machines");
        }
        // The result panel is waited for separately from the health, since the card is read on
        // both screens next.
        duel.Games.RunUntil(() => duel.Games.Players.All(p => p.In(() => UICoTuong.Instance!.PanelEndGame!.activeSelf)), "the result on both machines");

        foreach (var (on, line) in new[] { (red, "You win"), (black, "You lose") })
        {
            var screen = on.In(() => UICoTuong.Instance!);
            // The first text names the winning seat and is the same on both machines; the second
            // depends on whose screen it is.
            Assert.Equal(("P1 Win !", line), on.In(() => (screen.txtEndGame!.text, screen.endGameCard!.txtYou!.text)));
            var aim = on.In(() => GameControl.Instance!.JoyStickDirection!);
            var centre = on.In(() => aim.touchArea!.ScreenRect.center);
            // Presses the middle of the aim joystick while the result card is open. If the card
            // took the press, isHolding would stay false.
            on.In(() => on.Context.Input.Push(InputEvent.Down(centre)));
            duel.Games.Step();
            Assert.True(on.In(() => aim.isHolding));
            on.In(() => on.Context.Input.Push(InputEvent.Up(centre)));
            duel.Games.Step();
        }

        // Only black closes its card. The next hit takes the wreck from 0 to -10 and must not open
        // it again, while red's card, never closed, stays up.
        black.In(() => UICoTuong.Instance!.ClosePanelEndgame());
        Duel.ShootSelf(black);
        duel.Games.RunUntil(() => duel.Games.Players.All(p => Duel.TankOf(black, p).Health == -10), "the hit on the wreck on both machines");
        Assert.False(black.In(() => UICoTuong.Instance!.PanelEndGame!.activeSelf));
        Assert.True(red.In(() => UICoTuong.Instance!.PanelEndGame!.activeSelf));
    }

    [Fact]
    public void An_arrow_at_the_edge_points_at_the_opponent_out_of_view_with_its_distance_and_goes_when_it_comes_into_view()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        duel.RunCountdown();
        duel.Games.Step(30);

        foreach (var (on, towardsRight) in new[] { (red, true), (black, false) })
        {
            var pointer = on.In(() => on.Context.Scene.FindAll<OpponentPointer>().Single());
            // Measured between the tanks as this machine sees them, its own and its copy of the
            // opponent, because the label is compared with the text on the same screen.
            float metres = on.In(() => Vector3.Distance(Duel.OwnTank(on)!.transform.position, OpponentPosition(on)));
            Assert.True(on.In(() => pointer.marker!.gameObject.activeInHierarchy));
            Assert.Equal($"{MathF.Round(metres)} m", on.In(() => pointer.txtDistance!.text));
            float x = on.In(() => pointer.marker!.anchoredPosition.X);
            // 640 is the middle of the 1280 wide screen. The expected places mirror each other,
            // 136 from the left edge and 1280 - 1144 = 136 from the right.
            Assert.Equal(towardsRight, x > 640f);
            Assert.Equal(towardsRight ? 1144f : 136f, x, 1f);
        }

        // Both drive to their shores of the channel: in view on red's screen, the arrow goes.
        duel.Drive(red, -34f);
        duel.Drive(black, -9f);
        var beside = black.In(() => Duel.OwnTank(black)!.transform.position);
        // Red's screen shows black's copy, which trails the real tank, so the arrow can be judged
        // only once the copy has arrived.
        duel.Games.RunUntil(() => Vector3.Distance(Duel.TankOf(black, red).transform.position, beside) < 0.5f, "black's copy across the channel");
        duel.Games.Step(2);
        Assert.False(red.In(() => red.Context.Scene.FindAll<OpponentPointer>().Single().marker!.gameObject.activeSelf));

        // The opponent is the one tank in the scene whose network view is not this machine's own.
        static Vector3 OpponentPosition(NetworkedGames.TestPlayer on) =>
            Duel.Tanks(on).Single(t => !t.networkView!.isMine).transform.position;
    }

    [Fact]
    public void Water_deals_eleven_hits_from_the_room_server_and_bursts_at_the_waters_place()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        var water = red.In(() => red.Context.Scene.Roots.Single(r => r.name == "Map").GetComponentInChildren<Water>()!);
        var waterPlace = water.transform.position;

        duel.Drive(red, -21f);
        // Eleven hits of 10 take the health from 100 to -10, so it is not held at zero and the
        // water goes on hitting after the tank has lost.
        duel.Games.RunUntil(() => duel.Games.Players.All(p => Duel.TankOf(red, p).Health == -10), "eleven hits on both machines");
        duel.Games.Sentinel(red, black);

        Assert.Equal(11, duel.CallsOn(red).Count("OneHit"));
        Assert.Equal(11, duel.CallsOn(black).Count("OneHit"));
        Assert.All(duel.Games.Players, p => Assert.Equal(-10, Duel.TankOf(red, p).Health));
        // The effect must lie at the water's own position, not merely near the tank, hence the
        // narrow tolerance of 0.01.
        Assert.Contains(red.In(() => red.Context.Scene.Roots.Where(r => r.name == "EFTankHit").Select(r => r.transform.position).ToList()),
            p => Vector3.Distance(p, waterPlace) < 0.01f);
        Assert.Equal("P2 Win !", black.In(() => UICoTuong.Instance!.txtEndGame!.text));
    }

    /// <summary>
    /// Each row is a call name with its arguments: a wrong type, a NaN, a missing or surplus
    /// argument, a flag number outside the list, a fraction, and a name that no call has.
    /// </summary>
    public static TheoryData<string, object?[]> BadCalls => new()
    {
        { "PunAddBullet", ["fire"] },
        { "PunAddBullet", [new Vector3(float.NaN, 1f, 0f)] },
        { "PunAddBullet", [] },
        { "OneHit", [3] },
        { "PunSetImageFlag", [999] },
        { "PunSetImageFlag", [-1] },
        { "PunSetImageFlag", [1.5f] },
        { "PundSetInforTank", ["Client"] },
        { "NoSuchCall", [1] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_peers_call_with_a_wrong_argument_is_ignored_without_a_fault(string method, object?[] arguments)
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        // After the countdown the flags have been sent again, so nothing but the bad call could change one now.
        duel.RunCountdown();
        duel.Games.Sentinel(red, black);
        var copy = Duel.TankOf(red, black);
        var flag = copy.SpriteFlag!.sprite;
        int viewId = black.In(() => copy.networkView!.viewID);

        // Delivered as the service hands over a call that arrived from the tank's owner.
        black.In(() => ((INetworkCallbacks)Network.Service!).OnCallReceived(
            new RemoteCall(viewId, Duel.ActorOf(red), null, method, arguments)));
        duel.Games.Sentinel(black, red);

        // Health, seat, flag and shells are what the listed calls would change, so all four must
        // be as they were.
        Assert.Equal(100, copy.Health);
        Assert.Equal(typeTank.Master, copy.typeTankPlayer);
        Assert.Same(flag, copy.SpriteFlag!.sprite);
        Assert.Empty(Duel.Shells(black));
    }

    [Fact]
    public void Only_a_tanks_owner_can_send_its_hits()
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        int viewId = red.In(() => Duel.OwnTank(red)!.networkView!.viewID);

        // Sends the hit straight through black's client with the id of red's tank, past the tank
        // code that would not send it from a copy.
        black.In(() => Network.Client!.SendCall(viewId, "OneHit"));
        duel.Games.Sentinel(black);

        // Red's tank must keep full health on both machines, black's own included.
        Assert.All(duel.Games.Players, p => Assert.Equal(100, Duel.TankOf(red, p).Health));
    }

    /// <summary>
    /// Null until this machine's shell exists; the launch test relies on that to find the first
    /// frame of flight.
    /// </summary>
    private static BulletControl? OwnShell(NetworkedGames.TestPlayer on) =>
        Duel.Shells(on).FirstOrDefault(s => on.In(() => s.GetComponent<NetworkView>()!.isMine));

    /// <summary>
    /// Picks the bar by seat, not by player: the first player's for Master, the second player's for
    /// any other value.
    /// </summary>
    private static Engine.UI.Image HealthBar(NetworkedGames.TestPlayer on, typeTank seat) => on.In(() =>
        seat == typeTank.Master ? UICoTuong.Instance!.imHealthMaster! : UICoTuong.Instance!.imHealthClient!);
}
