/*
 * Runs the battle camera frame by frame and checks its limits, follow speed, zoom and shake. The
 * Camera helper builds a scene with two limit markers, a target and the controlled camera, and
 * steps it once before handing it over. Tests then move the target or call the control inside
 * game.In, and use Run to let frames pass at 60 a second.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Battle;

public class CameraControlTests
{
    [Theory]
    [InlineData(150f, 5f, 100f, 5f)]
    [InlineData(-150f, 5f, -100f, 5f)]
    [InlineData(10f, -50f, 10f, -10f)]
    [InlineData(10f, 80f, 10f, 40f)]
    [InlineData(100f, 40f, 100f, 40f)]
    public void A_target_is_followed_only_up_to_the_limits(float x, float y, float limitedX, float limitedY)
    {
        var (game, camera, _) = Camera(new Vector3(-100f, -10f, 0f), new Vector3(100f, 40f, 0f));
        // Only x and y are limited; z comes back as 7 although both markers are at 0.
        Assert.Equal(new Vector3(limitedX, limitedY, 7f), game.In(() => camera.CheckPoint(new Vector3(x, y, 7f))));
    }

    [Fact]
    public void Crossed_limits_give_the_lower_left_point()
    {
        // Min is greater than Max on both axes, a case in which Math.Clamp would throw. The
        // expected point takes both coordinates from MinPoint.
        var (game, camera, _) = Camera(new Vector3(50f, 50f, 0f), new Vector3(-50f, -50f, 0f));
        Assert.Equal(new Vector3(50f, 50f, 0f), game.In(() => camera.CheckPoint(Vector3.Zero)));
    }

    [Fact]
    public void The_camera_never_jumps_a_target_sixty_units_away_takes_two_seconds()
    {
        var (game, camera, target) = Camera(new Vector3(-1000f), new Vector3(1000f));
        target.transform.position = new Vector3(60f, 0f, -1f);
        game.Step(TestGame.Frame);
        // Puts the camera back at the start after the setup step, so the distance to cover is
        // exactly 60 units.
        game.In(() => camera.transform.position = new Vector3(0f, 0f, -1f));

        // At 30 units a second, 108 frames (1.8 s) cover 54 units. The last 12 frames cover the
        // other 6 and must stop on the target without overshooting.
        game.Run(108);
        Assert.InRange(camera.transform.position.X, 53f, 55f);
        game.Run(12);
        Assert.Equal(new Vector3(60f, 0f, -1f), camera.transform.position);
    }

    [Fact]
    public void Two_shots_a_second_apart_hold_the_wide_view_until_the_second_zoom_ends_at_3_3_seconds()
    {
        var (game, camera, _) = Camera(new Vector3(-1000f), new Vector3(1000f));
        var size = () => camera.cam!.orthographicSize;
        game.In(camera.ZoomCamera);
        game.Run(60);
        game.In(camera.ZoomCamera);

        // Now 2.5 s after the first shot. A zoom ends 2.3 s after its shot, so the first one alone
        // would already be back at 15; the view is still wide because the second took over.
        game.Run(90);
        Assert.Equal(50f, size(), 2);
        game.Run(12);
        Assert.Equal(50f, size(), 2);
        game.Run(12);
        // At 2.9 s the view is on its way back, strictly between wide and normal. The next 24
        // frames reach 3.3 s.
        Assert.InRange(size(), 16f, 49f);
        game.Run(24);
        Assert.Equal(15f, size(), 2);
        game.Run(2);
        // Neither zoom may leave a tween running behind it.
        Assert.Equal(0, game.Context.Tweens.Count);
    }

    [Fact]
    public void A_shake_wobbles_the_view_slightly_and_leaves_it_where_following_puts_it()
    {
        var (game, camera, target) = Camera(new Vector3(-10f), new Vector3(10f));
        // Beyond the limit of 10, so the camera comes to rest at x = 10 and any later offset is
        // due to the shake.
        target.transform.position = new Vector3(50f, 0f, 0f);
        game.Run(60);
        var rest = camera.transform.position;
        Assert.Equal(new Vector3(10f, 0f, CameraControl.FollowZ), rest);

        game.In(camera.Shake);
        var offsets = new List<float>();
        // Sampled frame by frame, because a single reading could catch the camera close to its
        // resting place.
        for (int i = 0; i < 15; i++)
        {
            game.Run(1);
            offsets.Add(Vector3.Distance(camera.transform.position, rest));
        }
        game.Run(2);

        Assert.Contains(offsets, d => d > 0.05f);
        // The amplitude bounds x and y separately, so the farthest point is the diagonal,
        // amplitude times the square root of 2.
        Assert.All(offsets, d => Assert.True(d <= CameraControl.ShakeAmplitude * MathF.Sqrt(2f), $"shaken {d} away"));
        Assert.Equal(rest, camera.transform.position);
    }

    private static (Engine.Core.Game game, CameraControl camera, GameObject target) Camera(Vector3 min, Vector3 max)
    {
        CameraControl control = null!;
        GameObject target = null!;
        var game = TestScenes.With(_ =>
        {
            var minPoint = new GameObject("Min");
            minPoint.transform.position = min;
            var maxPoint = new GameObject("Max");
            maxPoint.transform.position = max;
            target = new GameObject("Target");
            var obj = new GameObject("Camera");
            obj.AddComponent(new Engine.Graphics.Camera());
            control = obj.AddComponent(new CameraControl { MinPoint = minPoint, MaxPoint = maxPoint, Target = target });
        });
        game.Step(TestGame.Frame);
        return (game, control, target);
    }
}
