/*
 * Measures how often the server's verdict on a shot matches what the victim's game drew, with a
 * chosen network delay on both players. Measure fires one shot at a time at the tank as red sees
 * it, keeps black driving for a fixed window, then compares two counters on black's tank: Health,
 * which the server's hits lower, and HitsShownHere. The theory turns the matches into a share and
 * holds it against a floor for each delay.
 */
using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Battle;
using Barrage.Game.Tests.Support;
using Xunit.Abstractions;

namespace Barrage.Game.Tests.Referee;

/// <summary>
/// How often the room server's hit agrees with what the victim's own screen showed, for honest
/// players at a distance from the server: red fires at black, which drives to and fro, aiming a
/// little off at random so that many shells pass close by the tank's edges.
/// </summary>
public sealed class RefereeFairnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// With 300 shots, a floor of 0.97 leaves room for 9 disagreements and 0.99 for 3; fewer shots
    /// would make each one weigh more.
    /// </summary>
    private const int Shots = 300;
    private const float ShotSpacing = 2.2f;

    [Theory]
    [InlineData(0, 0.97)]
    [InlineData(50, 0.99)]
    [InlineData(150, 0.97)]
    public void Honest_players_agree_with_the_server_on_the_hits(int oneWayMilliseconds, double least)
    {
        var (agreed, hits, shown) = Measure(TimeSpan.FromMilliseconds(oneWayMilliseconds), Shots);
        double agreement = agreed / (double)Shots;
        output.WriteLine($"one-way delay {oneWayMilliseconds} ms: {agreed} of {Shots} shots agree ({agreement:P1}); server hits {hits}, victim's screen {shown}");
        Assert.True(agreement >= least, $"agreement {agreement:P1} at {oneWayMilliseconds} ms");
    }

    private static (int Agreed, int Hits, int Shown) Measure(TimeSpan delay, int shots)
    {
        using var duel = new Duel();
        var (red, black) = (duel.Red, duel.Black!);
        var server = (MemoryServer)duel.Games.Server;
        foreach (var player in duel.Games.Players)
            server.Delay(player.In(() => Network.Client!), delay);
        duel.RunCountdown();
        // The fixed seed repeats the same aim errors and turns on each run, so a changed result
        // points to changed code.
        var random = new Random(7);
        var victim = Duel.OwnTank(black)!;
        float heading = -1f, turnIn = 1f;
        int agreed = 0, hits = 0, shown = 0;
        for (int shot = 0; shot < shots; shot++)
        {
            // Red's copy of black lags behind black's own position by the delay, and an honest
            // player can aim only at what is on the screen.
            var seen = red.In(() => Duel.TankOf(black, red).transform.position);
            Duel.ShootAtPoint(red, seen + new Vector3((float)(random.NextDouble() * 12.0 - 6.0), 0.4f, 0f));
            // Both counters are read before any frame runs, and the shell must land within
            // ShotSpacing seconds, or its hit would be booked on the next shot.
            int healthBefore = black.In(() => victim.Health), shownBefore = black.In(() => victim.HitsShownHere);
            for (float t = 0f; t < ShotSpacing; t += NetworkedGames.Frame)
            {
                turnIn -= NetworkedGames.Frame;
                float x = black.In(() => victim.transform.position.X);
                if (turnIn <= 0f || x < 22f || x > 42f)
                {
                    // Outside 22 to 42 the heading is set towards the middle, not flipped: at x =
                    // 21 it stays 1 on each frame until the tank is back inside, where flipping
                    // would make it tremble at the edge.
                    heading = x < 22f ? 1f : x > 42f ? -1f : -heading;
                    turnIn = 0.5f + (float)random.NextDouble();
                }
                black.In(() => GameControl.Instance!.MoveGameOB(victim.gameObject, heading, GameControl.MoveSpeed));
                duel.Games.Step();
            }
            bool serverHit = black.In(() => victim.Health) < healthBefore;
            bool screenHit = black.In(() => victim.HitsShownHere) > shownBefore;
            // A shot that misses on both sides counts as agreement too, so agreed can be far above
            // hits.
            if (serverHit == screenHit) agreed++;
            if (serverHit) hits++;
            if (screenHit) shown++;
        }
        Assert.Equal(0, server.Core.InternalFaults);
        return (agreed, hits, shown);
    }
}
