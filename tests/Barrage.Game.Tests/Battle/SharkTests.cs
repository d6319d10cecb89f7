/*
 * Checks how the shark picks its targets by letting a scene that holds nothing else run frame by
 * frame and watching `tempMove`, the point it swims to.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Battle;

public class SharkTests
{
    [Fact]
    public void The_shark_swims_to_its_first_target_and_picks_a_new_one_in_its_band_after_five_seconds()
    {
        SharkControl shark = null!;
        using var game = TestScenes.With(_ =>
        {
            var obj = new GameObject("Shark");
            obj.transform.position = new Vector3(10f, -18f, 0f);
            shark = obj.AddComponent<SharkControl>();
        });

        game.Run(60);
        // Sixty frames make one second, so the shark has covered `Speed` units from x 10 towards x
        // 0. Its x scale is negative while it swims left.
        Assert.Equal(new Vector3(0f, -18f, 0f), shark.tempMove);
        Assert.Equal(10f - SharkControl.Speed, shark.transform.position.X, 2);
        Assert.Equal(-SharkControl.Size, shark.transform.localScale.X);

        var targets = new List<Vector3>();
        for (int i = 0; i < 60 * 120; i++)
        {
            var before = shark.tempMove;
            game.Run(1);
            // A target is noticed by its change between two frames, so the first one, at x 0, is
            // not in the list.
            if (shark.tempMove != before) targets.Add(shark.tempMove);
        }

        // At five seconds a target, two minutes have room for about 24. Half of that is enough
        // here, which leaves time for swimming.
        Assert.True(targets.Count >= 12, $"{targets.Count} targets in two minutes");
        Assert.All(targets, t =>
        {
            Assert.InRange(t.X, -180f, 80f);
            Assert.InRange(t.Y, -25f, -16f);
            Assert.Equal(MathF.Round(t.Y), t.Y);
        });
    }
}
