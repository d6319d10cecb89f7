/*
 * Pins down the aiming, firing and driving maths of the tanks. The angle, turning and driving
 * tests work on a bare body with a cannon child from `Tank()`, while the dots and the shell need
 * the full tank of a `TrainingTestGame`. Calls that move things go through `In`, and frames are
 * then run by hand, so each expected value belongs to a known moment. The last aiming test ties
 * the two halves together: the dotted preview and a shell that is really fired have to agree.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Support;
using Barrage.Game.Tests.Training;

namespace Barrage.Game.Tests.Battle;

public class TankMechanicsTests
{
    /// <summary>
    /// The angle comes from the ratio of y to the size of x, so the aim need not have length one:
    /// (-0.3, 0.9) gives a slope of 3, hence 71.565 degrees, and the negative x makes it -71.565. A
    /// level aim gives 0.5729 rather than 0, the angle of a slope of 0.01, and so still has a sign
    /// for its side.
    /// </summary>
    [Theory]
    [InlineData(0.7071f, 0.7071f, 45f)]
    [InlineData(-0.7071f, 0.7071f, -45f)]
    [InlineData(1f, 0f, 0.5729f)]
    [InlineData(-1f, 0f, -0.5729f)]
    [InlineData(-0.3f, 0.9f, -71.565f)]
    [InlineData(-0.6f, 0.8f, -53.13f)]
    public void The_cannon_angle_is_the_elevation_signed_by_the_side(float x, float y, float expected)
    {
        Assert.Equal(expected, TankMechanics.CanonAngle(new Vector3(x, y, 0f))!.Value, 2);
    }

    [Fact]
    public void Aiming_straight_up_neither_mirrors_nor_turns()
    {
        // With x at 0 there is no side to take a sign from, so the angle is null, and
        // `DirectionCanon` must then leave both the mirroring and the cannon alone.
        Assert.Null(TankMechanics.CanonAngle(new Vector3(0f, 1f, 0f)));
        var (game, tank, canon) = Tank();
        game.In(() =>
        {
            // Both start values differ from the defaults, so a reset to scale 1 or angle 0 would
            // show up as well as a turn.
            tank.localScale = new Vector3(-1f, 1f, 1f);
            canon.eulerAngles = new Vector3(0f, 0f, 30f);
            TankMechanics.DirectionCanon(tank, canon, new Vector3(0f, 1f, 0f));
        });
        game.Run(30);
        Assert.Equal(-1f, tank.localScale.X);
        Assert.Equal(30f, canon.eulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(-0.7071f, -1f, -45f)]
    [InlineData(0.7071f, 1f, 45f)]
    public void Aiming_faces_the_tank_and_turns_the_cannon_in_a_fifth_of_a_second(float x, float scale, float angle)
    {
        var (game, tank, canon) = Tank();
        game.In(() => TankMechanics.DirectionCanon(tank, canon, new Vector3(x, 0.7071f, 0f)));
        // Six frames are 0.1 seconds, half of the turn, so the cannon must still be on its way.
        // Seven more make about 0.217 seconds, just past the fifth of a second.
        game.Run(6);
        Assert.NotEqual(angle, canon.eulerAngles.Z, 1);
        game.Run(7);
        Assert.Equal(scale, tank.localScale.X);
        Assert.Equal(angle, canon.eulerAngles.Z, 2);
    }

    [Fact]
    public void A_later_turn_does_not_cancel_an_earlier_one_and_the_later_writes_last()
    {
        var (game, _, canon) = Tank();
        game.In(() =>
        {
            TankMechanics.DorotateTransform(canon, new Vector3(0f, 0f, 60f));
            TankMechanics.DorotateTransform(canon, new Vector3(0f, 0f, 20f));
        });
        // Both turns stay alive side by side. They last equally long, so the one started later
        // also has the last word, and the cannon ends at 20 and not at 60.
        Assert.Equal(2, game.Context.Tweens.Count);
        game.Run(20);
        Assert.Equal(20f, canon.eulerAngles.Z, 2);
    }

    [Fact]
    public void Dot_four_at_45_degrees_lies_at_the_muzzle_plus_the_textbook_offset()
    {
        using var training = new TrainingTestGame();
        var tank = training.Tank;
        var muzzle = tank.BulletPos!.transform.position;
        var aim = new Vector3(0.7071068f, 0.7071068f, 0f);

        // The aim is passed at length 3, yet the expected offset is that of a path 10 units long
        // along the unit aim: 10 * 0.7071 = 7.071.
        training.Game.In(() => tank.SetPosPoint(aim * 3f));

        var dot = tank.arrPoint[4].transform.position;
        Assert.Equal(muzzle.X + 7.071f, dot.X, 2);
        // The height is the same 7.071 less a drop of 0.4905, which is half of 98.1 (ten times
        // gravity) times 0.1 squared. Dot 0 has no drop and sits on the muzzle.
        Assert.Equal(muzzle.Y + 6.5805f, dot.Y, 2);
        Assert.Equal(new Vector2(muzzle.X, muzzle.Y), new Vector2(tank.arrPoint[0].transform.position.X, tank.arrPoint[0].transform.position.Y));
    }

    [Fact]
    public void A_zero_aim_leaves_the_dots_where_they_are()
    {
        using var training = new TrainingTestGame();
        // `ToArray` takes the positions now. A lazy query would read them after the call and
        // compare the dots with themselves.
        var before = training.Tank.arrPoint.Select(d => d.transform.position).ToArray();
        training.Game.In(() => training.Tank.SetPosPoint(Vector3.Zero));
        Assert.Equal(before, training.Tank.arrPoint.Select(d => d.transform.position));
    }

    [Fact]
    public void A_real_shell_falling_at_ten_times_gravity_follows_the_dots()
    {
        using var training = new TrainingTestGame();
        training.HoldSpawner();
        var tank = training.Tank;
        var aim = Vector3.Normalize(new Vector3(0.6f, 0.8f, 0f));
        // The prediction is taken before the shot, from the same muzzle position that the shell
        // then leaves from.
        var predicted = training.Game.In(() => tank.PointPosition(0.5f, aim));

        training.Game.In(() => tank.PunAddBullet(aim));
        var shell = Assert.Single(training.Shells());
        // Steps of 1/120 second keep the error of stepwise falling small. What is left of it is
        // covered by the tolerance of 0.6 units.
        training.Game.RunFor(0.5f, 1f / 120f);

        var landed = shell.transform.position;
        Assert.True(Vector2.Distance(predicted, new Vector2(landed.X, landed.Y)) < 0.6f,
            $"predicted {predicted}, shell at {landed}");
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0f, -1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 1f)]
    [InlineData(90f, -1f, 0f, 1f)]
    public void Driving_follows_the_own_axis_turned_by_rotation_and_not_by_mirroring(float rotation, float mirror, float dx, float dy)
    {
        var (game, tank, _) = Tank();
        tank.localEulerAngles = new Vector3(0f, 0f, rotation);
        tank.localScale = new Vector3(mirror, 1f, 1f);
        // One call moves the tank by speed times one frame: 10 * `TestGame.Frame` along its own x
        // axis. At 90 degrees that axis points up, and a mirror of -1 must not reverse it.
        game.In(() => TankMechanics.MoveGameOB(tank, 1f, 10f));
        Assert.Equal(dx * 10f * TestGame.Frame, tank.position.X, 4);
        Assert.Equal(dy * 10f * TestGame.Frame, tank.position.Y, 4);
    }

    /// <summary>
    /// Builds a tank without colliders or scripts, so nothing but the called method moves it. The
    /// scene callback fills in the two transforms, and one frame of `TestGame.Frame` has passed
    /// when they are returned, which is the frame length the driving test reckons with.
    /// </summary>
    private static (Engine.Core.Game game, Transform tank, Transform canon) Tank()
    {
        Transform tank = null!, canon = null!;
        var game = TestScenes.With(_ =>
        {
            var body = new GameObject("Tank");
            tank = body.transform;
            canon = new GameObject("Canon", body).transform;
        });
        game.Step(TestGame.Frame);
        return (game, tank, canon);
    }
}
