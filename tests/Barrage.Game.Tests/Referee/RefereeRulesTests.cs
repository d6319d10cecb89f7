/*
 * Drives DuelReferee without a server or network: a test spawns two tanks, sends position states
 * and a shot as raw bytes, and moves a fake clock forward by hand. Refereed must come first, since
 * it seats and places both tanks; Fire then hands in the shot and Fly feeds states and calls
 * Advance, where hits reach FakeRoom.Hits. Other tests check how a bad or first state is
 * corrected, and that the muzzle formula matches the real tank's.
 */
using System.Numerics;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Battle;
using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Rules;
using Barrage.Rules.Refereeing;

namespace Barrage.Game.Tests.Referee;

/// <summary>The duel's referee on its own, fed by hand: states, shots and time as a room's traffic brings them.</summary>
public sealed class RefereeRulesTests
{
    private const int Shooter = 1000;
    private const int Target = 2000;
    private static readonly Vector3 ShooterAt = new(-50f, 4.9f, 0f);
    private static readonly Vector3 TargetAt = new(40f, 5.2f, 0f);

    /// <summary>Past the box's top far corner by a little, or inside it by a little, at the height where the shell just clears the top.</summary>
    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.05f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(-2.45f, true)]
    public void A_shell_that_passes_a_tank_by_a_little_misses_and_one_that_clips_it_hits(float pastCorner, bool hits)
    {
        var room = new FakeRoom();
        var referee = Refereed(room);
        // Half the box added to its centre gives the top right corner, the far one for a shooter
        // standing to the left.
        var corner = new Vector2(TargetAt.X, TargetAt.Y) + TankShape.ColliderOffset + TankShape.HalfSize;
        // At this height the shell is 0.02 clear of the top and sinking. With -0.3 there is still
        // box ahead to sink onto, so it hits; with 0.05 it is already beyond the edge and falls
        // past.
        var point = corner + new Vector2(pastCorner, DuelRules.ShellRadius + 0.02f);

        Fire(referee, room, SteppedAimThrough(point));
        Fly(referee, room, seconds: 3f);

        Assert.Equal(hits ? [Target] : [], room.Hits);
    }

    [Fact]
    public void A_tank_judged_at_the_shells_time_on_its_owners_screen_dodges_a_shell_that_its_old_place_would_have_caught()
    {
        // The round trip is zero unless set; 300 ms makes the referee's choice of moment for the
        // target's place matter.
        var room = new FakeRoom { RoundTrip = TimeSpan.FromMilliseconds(300) };
        var referee = Refereed(room);
        var muzzle = TankShape.Muzzle(new Vector2(ShooterAt.X, ShooterAt.Y), 1f, 0f);
        // The aim goes straight at the target's starting place, so only the tank's driving away
        // can explain the empty hit list.
        var aim = Ballistics.AimAt(muzzle, new Vector2(TargetAt.X, TargetAt.Y), DuelRules.ShellForce, DuelRules.WorldGravity)!.Value;

        Fire(referee, room, aim);
        // The target drives away at full speed: where it is when the shell comes down, a round trip after the shot, is what counts.
        Fly(referee, room, seconds: 3f, targetSpeed: DuelRules.TankSpeed);

        Assert.Empty(room.Hits);
    }

    [Fact]
    public void The_muzzle_the_referee_flies_from_is_the_tanks_own_at_every_facing_and_angle()
    {
        using var duel = new Duel(withBlack: false);
        var tank = Duel.OwnTank(duel.Red)!;
        foreach (var (facing, angle) in new[] { (1f, 0f), (1f, 37f), (-1f, -50f), (-1f, 10f), (1f, 89f) })
        {
            var (muzzle, place) = duel.Red.In(() =>
            {
                tank.transform.localScale = new Vector3(facing, 1f, 1f);
                tank.Canon!.transform.eulerAngles = new Vector3(0f, 0f, angle);
                return (tank.BulletPos!.transform.position, tank.transform.position);
            });
            // The referee has no scene objects and works the muzzle out by formula. If the tank's
            // model or pivot changes without TankShape, its shells start in the wrong place, and
            // this comparison shows it.
            var expected = TankShape.Muzzle(new Vector2(place.X, place.Y), facing, angle);
            Assert.Equal(expected, new Vector2(muzzle.X, muzzle.Y), new Vector2Near(1e-4f));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_state_that_is_not_a_number_keeps_the_tank_where_it_was(float bad)
    {
        var room = new FakeRoom();
        var referee = Refereed(room);
        var state = State(new Vector3(bad, 5f, 0f));

        Assert.Equal(StateVerdict.Clamped, referee.State(Target, state));
        // State writes its correction into the array it was given, so reading the same bytes again
        // shows the place the referee held the tank to.
        Assert.True(TankState.TryRead(state, out var held));
        Assert.Equal(TargetAt, held.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tank_taken_over_with_its_room_stays_where_it_drove_while_a_new_one_starts_at_its_seat(bool takenOver)
    {
        var referee = (DuelReferee)new DuelReferees().Create(new FakeRoom());
        float x = TargetAt.X - 10f;
        // The place lies ten units from where the target otherwise stands, but at the proper
        // height for the ground there, so only the sideways distance can be refused.
        var place = new Vector3(x, new Ground(DuelMap.Map).StandingHeight(x)!.Value, 0f);
        if (takenOver)
            referee.TakenOver(Target, 2, DuelRules.TankTemplate);
        else
            referee.Spawned(Target, 2, DuelRules.TankTemplate);
        var state = State(place);

        // The clock has not moved since the tank was made known, so a new tank had no time to
        // drive there and is corrected, while a taken-over one is believed.
        referee.State(Target, state);

        Assert.True(TankState.TryRead(state, out var held));
        Assert.Equal(takenOver, Vector3.Distance(held.Position, place) < 0.01f);
    }

    /// <summary>The aim whose shell, flown in physics steps, passes through the point (the dots' smooth path runs a little higher).</summary>
    private static Vector2 SteppedAimThrough(Vector2 point)
    {
        var muzzle = TankShape.Muzzle(new Vector2(ShooterAt.X, ShooterAt.Y), 1f, 0f);
        var aimed = point;
        var aim = Vector2.Zero;
        // Each round aims at a shifted point, finds how high the stepped flight really is at
        // point.X, and shifts by the miss: a shell 0.1 too low raises the next aim point by 0.1.
        for (int round = 0; round < 8; round++)
        {
            aim = Ballistics.AimAt(muzzle, aimed, DuelRules.ShellForce, DuelRules.WorldGravity)!.Value;
            var velocity = aim * DuelRules.ShellForce;
            float steps = (point.X - muzzle.X) / (velocity.X * DuelRules.PhysicsStep);
            int n = (int)steps;
            var before = Ballistics.AfterSteps(muzzle, velocity, n, DuelRules.WorldGravity);
            var after = Ballistics.AfterSteps(muzzle, velocity, n + 1, DuelRules.WorldGravity);
            // The point seldom falls on a whole step, so the height is taken between two: at 100.4
            // steps it lies 40% of the way from step 100 to step 101.
            float y = before.Y + (after.Y - before.Y) * (steps - n);
            aimed.Y += point.Y - y;
        }
        return aim;
    }

    private static DuelReferee Refereed(FakeRoom room)
    {
        var referee = (DuelReferee)new DuelReferees().Create(room);
        // A view has to be spawned before its states mean anything; the states after it then put
        // both tanks at the places the aiming helpers count on.
        referee.Spawned(Shooter, 1, DuelRules.TankTemplate);
        referee.Spawned(Target, 2, DuelRules.TankTemplate);
        referee.State(Shooter, State(ShooterAt));
        referee.State(Target, State(TargetAt));
        return referee;
    }

    private static void Fire(DuelReferee referee, FakeRoom room, Vector2 aim)
    {
        var arguments = new PacketWriter().WriteShort(1).WriteValue(new Vector3(aim, 0f)).Span.ToArray();
        Assert.True(referee.Call(Shooter, 1, "PunAddBullet"u8, arguments));
        // Besides accepting the shot, the referee must ask the room to wake it, as a shell in
        // flight needs Advance calls.
        Assert.True(room.Woken);
    }

    /// <summary>Both tanks stream at the game's rate while the clock runs on in frames.</summary>
    private static void Fly(DuelReferee referee, FakeRoom room, float seconds, float targetSpeed = 0f)
    {
        var target = TargetAt;
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            room.Now += TimeSpan.FromSeconds(1f / 60f);
            target.X += targetSpeed / 60f;
            // About every fourth frame carries states, some 15 a second, while the clock and the
            // target move on all frames.
            if ((int)(t * 60f) % 4 == 0)
            {
                referee.State(Shooter, State(ShooterAt));
                referee.State(Target, State(target));
            }
            // Advance comes after the states, so the referee judges this frame with the newest
            // places it could know.
            referee.Advance();
        }
    }

    private static byte[] State(Vector3 position)
    {
        var state = new byte[TankState.Size];
        TankState.WritePosition(state, position);
        // The float after the position is the facing: 1 for the shooter at x = -50 and -1 for the
        // target at 40, so they face each other. The remaining bytes stay zero.
        BitConverter.TryWriteBytes(state.AsSpan(12), position.X < 0f ? 1f : -1f);
        return state;
    }

    private sealed class FakeRoom : IRefereeRoom
    {
        public TimeSpan Now { get; set; } = TimeSpan.FromSeconds(10);
        public TimeSpan RoundTrip { get; init; }
        public List<int> Hits { get; } = [];
        public bool Woken { get; private set; }

        public TimeSpan RoundTripOf(int actor) => RoundTrip;

        public void Announce(int viewId, string method)
        {
            // A call other than OneHit fails right here, inside the referee's own call, so Hits
            // holds nothing but hits.
            Assert.Equal(nameof(TankControl.OneHit), method);
            Hits.Add(viewId);
        }

        public void WakeMe() => Woken = true;
    }
}
