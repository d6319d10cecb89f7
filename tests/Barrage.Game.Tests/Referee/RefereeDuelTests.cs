/*
 * Plays full duels between two game instances, red and black, joined by an in-memory server that
 * alone decides hits, water damage and positions. Each test makes one game silent, dishonest or
 * absent, fires or drives through the Duel helpers, then runs frames until both screens show the
 * expected health. Sender number 0 on a OneHit call marks it as the server's own. Counters on
 * Server.Core tell whether the server had to correct a state, withhold a call or caught an
 * internal fault.
 */
using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Tests.Battle;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Referee;

/// <summary>Whole duels on the test room server, where the server decides the hits, the water and the tanks' places.</summary>
public sealed class RefereeDuelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no duel is shared and Dispose
    /// ends the one this test used.
    /// </summary>
    private readonly Duel duel = new();

    public void Dispose() => duel.Dispose();

    private NetworkedGames Games => duel.Games;

    private MemoryServer Server => (MemoryServer)Games.Server;

    [Fact]
    public void A_game_that_never_sees_its_tank_hit_is_destroyed_by_ten_hits_on_both_screens()
    {
        var (red, black) = (duel.Red, duel.Black!);
        // Black's game is changed so that no shell ever meets its tank there: nothing it says could count a hit.
        black.In(() => Duel.OwnTank(black)!.gameObject.tag = "Untagged");

        for (int i = 0; i < 10; i++)
        {
            Duel.ShootAt(red, black);
            // Waiting for each hit before the next shot keeps the count exact: health goes 90 at i
            // = 0 down to 0 at i = 9.
            Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 90 - 10 * i), $"hit {i + 1} on both screens");
        }

        Games.RunUntil(() => Games.Players.All(p => p.In(() => UICoTuong.Instance!.PanelEndGame!.activeSelf)), "the result on both screens");
        Assert.All(Games.Players, p => Assert.Equal("P1 Win !", p.In(() => UICoTuong.Instance!.txtEndGame!.text)));
        Assert.All(Games.Players, p => Assert.All(duel.CallsOn(p).Received.Where(c => c.Method == "OneHit"), c => Assert.Equal(0, c.SenderActorNumber)));
        Assert.Equal((0, 0), (Server.Core.ClampedStates, Server.Core.InternalFaults));
    }

    [Fact]
    public void The_water_destroys_a_tank_whose_game_says_nothing_of_it()
    {
        var (red, black) = (duel.Red, duel.Black!);
        // Only red's own copy of the water is switched off, so red's game has nothing to report
        // and the damage must come from the server.
        red.In(() => red.Context.Scene.Roots.Single(r => r.name == "Map").GetComponentInChildren<Water>()!.enabled = false);

        duel.Drive(red, -21f);

        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(red, p).Health == -10), "eleven hits on both screens");
        // Health of -10 means eleven hits of ten from 100; counting after the sentinel gives a
        // twelfth hit the chance to show up.
        Games.Sentinel(red, black);
        Assert.All(Games.Players, p => Assert.Equal(11, duel.CallsOn(p).Count("OneHit", sender: 0)));
        Assert.Equal("P2 Win !", black.In(() => UICoTuong.Instance!.txtEndGame!.text));
        Assert.Equal(0, Server.Core.ClampedStates);
    }

    [Fact]
    public void A_tank_that_jumps_across_the_map_is_held_to_its_speed_on_the_other_screen_and_counted()
    {
        var (red, black) = (duel.Red, duel.Black!);
        var start = red.In(() => Duel.OwnTank(red)!.transform.position);
        var beside = black.In(() => Duel.OwnTank(black)!.transform.position) - new Vector3(6f, 0f, 0f);

        red.In(() => Duel.OwnTank(red)!.transform.position = beside);
        Games.Step(30);

        float shown = black.In(() => Duel.TankOf(red, black).transform.position.X);
        // The lower bound proves that the tank moved at all. The upper one allows half a second,
        // the 30 frames, at a quarter over full speed plus 6 units of slack, far short of the
        // jump.
        Assert.InRange(shown - start.X, 0.5f, 0.5f * (GameControl.MoveSpeed * 1.25f) + 6f);
        Assert.True(Server.Core.ClampedStates > 0);

        // Black fires where red says it stands: red is not there for the server, so no hit.
        Duel.ShootSelf(black);
        // A hit that must not happen cannot be waited for, so black's hit on itself serves as the
        // signal that the server has dealt with the shot.
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 90), "black's own hit, the sentinel shot");
        Assert.All(Games.Players, p => Assert.Equal(100, Duel.TankOf(red, p).Health));
    }

    [Fact]
    public void A_shot_at_a_tank_whose_player_is_away_hits_it_when_the_player_is_back()
    {
        var (red, black) = (duel.Red, duel.Black!);
        Games.Vanish(black);
        Games.Drop(black);

        Duel.ShootAt(red, black);
        Games.RunUntil(() => Duel.TankOf(black, red).Health == 90, "the hit on black's tank on red's screen");
        // Sixty more frames show that the hit does not reach black's game while it is cut off.
        Games.Step(60);
        Assert.Equal(100, Duel.TankOf(black, black).Health);

        Games.Return(black);
        Games.RunUntil(() => black.In(() => Network.InRoom) && Duel.TankOf(black, black).Health == 90, "the hit on black's own screen once it is back");
        // Exactly one call: the missed hit is delivered on return, and not twice.
        Assert.Equal(1, duel.CallsOn(black).Count("OneHit", sender: 0));
        Assert.Equal(0, Server.Core.InternalFaults);
    }

    [Fact]
    public void A_game_that_sends_its_own_hits_is_not_heard()
    {
        var (red, black) = (duel.Red, duel.Black!);
        // Red names its own tank, so the call is refused for being a hit sent by a player and not
        // for touching another's view.
        int viewId = red.In(() => Duel.OwnTank(red)!.networkView!.viewID);

        red.In(() => Network.Client!.SendCall(viewId, "OneHit"));
        Duel.ShootSelf(black);
        Games.RunUntil(() => Games.Players.All(p => Duel.TankOf(black, p).Health == 90), "black's hit, which comes after red's call");

        Assert.All(Games.Players, p => Assert.Equal(100, Duel.TankOf(red, p).Health));
        Assert.Equal(1, Server.Core.WithheldCalls);
    }
}
