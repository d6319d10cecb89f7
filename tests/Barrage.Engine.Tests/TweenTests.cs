/*
 * Checks tweens over simulated time: rotation direction, overlapping sequences, delays, and calls
 * tied to an object's life. Tweens are started inside the game's context and move forward only as
 * frames are run, so the frame counts act as the clock, with 60 frames to a second. An active
 * count of zero at the end shows that finished or cancelled tweens were dropped.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Tweens;

namespace Barrage.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// From 170 to -170 the short way is +20 degrees through 180, not -340 through 0. Likewise 10
    /// to 350 goes back 20 degrees and passes 0 halfway.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 180f)]
    [InlineData(-170f, 170f, -180f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 90f, 45f)]
    public void Rotation_takes_the_shortest_way(float from, float to, float halfway)
    {
        using var game = TestGames.WithScene(_ => { });
        Transform t;
        using (game.Context.Enter())
        {
            t = new GameObject("cannon").transform;
            t.eulerAngles = new Vector3(0, 0, from);
            Tween.Rotate(t, new Vector3(0, 0, to), 1f, Ease.Linear);
        }
        game.Run(30, 1f / 60f);
        Assert.Equal(Normalise(halfway), Normalise(t.eulerAngles.Z), 1);
        // This makes 70 frames for a tween of 60, so it also checks that the rotation stops at its
        // target.
        game.Run(40, 1f / 60f);
        Assert.Equal(Normalise(to), Normalise(t.eulerAngles.Z), 1);
    }

    [Fact]
    public void A_later_sequence_does_not_cancel_an_earlier_one_and_both_act_until_the_older_ends()
    {
        using var game = TestGames.WithScene(_ => { });
        float size = 15f;
        void Zoom()
        {
            // Rise, hold and fall last 0.3, 1.5 and 0.5 seconds, 138 frames in all. The middle
            // step goes from 50 to 50 and so serves as the hold.
            Tween.Sequence()
                .Append(new FloatStep(() => size, v => size = v, 50f, 0.3f, Ease.Linear))
                .Append(new FloatStep(() => size, v => size = v, 50f, 1.5f, Ease.Linear))
                .Append(new FloatStep(() => size, v => size = v, 15f, 0.5f, Ease.Linear));
        }

        using (game.Context.Enter()) Zoom();
        game.Run(60);
        using (game.Context.Enter()) Zoom();
        game.Run(60);
        // At frame 120 the first sequence is already falling, since its hold ended at 108, but the
        // second holds until 168. Reading 50 shows that the later sequence's write wins within a
        // frame.
        Assert.Equal(50f, size, 2);
        game.Run(60);
        // At frame 180 the first has ended and the second is 12 frames into its 30-frame fall, at
        // about 36.
        Assert.True(size < 50f && size > 15f, $"size {size} should be between the zoom and the rest");
        game.Run(80);
        Assert.Equal(15f, size, 2);
        Assert.Equal(0, game.Context.Tweens.Count);
    }

    [Fact]
    public void A_delay_runs_its_action_once_after_its_time()
    {
        using var game = TestGames.WithScene(_ => { });
        int calls = 0;
        using (game.Context.Enter()) Tween.Delay(2f, () => calls++);
        // Two seconds are 120 frames, so the checks at 119 and 121 leave one frame on either side
        // for rounding.
        game.Run(119);
        Assert.Equal(0, calls);
        game.Run(2);
        Assert.Equal(1, calls);
        game.Run(60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_call_tied_to_an_object_ends_with_it_even_across_a_scene_load(bool byLoad)
    {
        using var game = new Game();
        game.Setup(c =>
        {
            c.Scenes.Register("One", _ => new GameObject("enemy"));
            c.Scenes.Register("Two", _ => { });
        });
        game.LoadFirstScene("One");
        int calls = 0;
        using (game.Context.Enter())
        {
            var enemy = GameObject.Find("enemy")!;
            // Passing the enemy ties the call to it. The enemy goes before the half second is up,
            // by destruction or by the scene change, so the call must be dropped.
            Tween.Delay(0.5f, () => calls++, enemy);
            if (byLoad) game.Context.Scenes.LoadScene("Two");
            else GameObject.Destroy(enemy);
        }
        game.Run(60);
        Assert.Equal(0, calls);
        Assert.Equal(0, game.Context.Tweens.Count);
    }

    /// <summary>
    /// The remainder keeps the sign of a negative angle, so 360 is added before the second one:
    /// -170 becomes 190, and -180 and 180 both become 180.
    /// </summary>
    private static float Normalise(float angle) => ((angle % 360f) + 360f) % 360f;
}
