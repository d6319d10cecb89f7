/*
 * Feeds fixed screen points of an unseen opponent to the arrow and checks where its marker ends
 * up. Place is called directly, so neither a second tank nor a network is needed. Each point runs
 * in a fresh game.
 */
using System.Numerics;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Battle;

/// <summary>The duel's opponent arrow on the 1280x720 screen of a "PlayGame" scene without a room.</summary>
public class OpponentPointerTests
{
    // Screen points of an opponent out of view, y down: beside, below and above the screen.
    public static TheoryData<Vector2> OutOfView => new()
    {
        new Vector2(-3000f, 430f),
        new Vector2(-3000f, 3000f),
        new Vector2(4000f, 3000f),
        new Vector2(-200f, 900f),
        new Vector2(1500f, 800f),
        new Vector2(640f, 3000f),
        new Vector2(-3000f, -3000f),
    };

    [Theory]
    [MemberData(nameof(OutOfView))]
    public void The_arrow_stays_on_the_screen_and_clear_of_both_joysticks(Vector2 opponent)
    {
        using var game = new TestGame("PlayGame");
        game.Step();
        var (pointer, joysticks) = game.In(() =>
        {
            var aim = JoystickDirection.Instance!;
            // The joystick's parent is switched on so that its area is laid out and counts as an
            // obstacle, as it does in battle.
            aim.transform.parent!.gameObject.SetActive(true);
            var movement = game.Context.Scene.FindAll<MovementJoystick>().Single();
            return (game.Context.Scene.FindAll<OpponentPointer>().Single(), new[] { aim.touchArea!.ScreenRect, movement.GetComponent<RectTransform>()!.ScreenRect });
        });

        var marker = game.In(() =>
        {
            // True is the answer expected for a point out of view; the marker's rectangle is read
            // straight afterwards, before another frame can move it.
            Assert.True(pointer.Place(pointer.marker!.Canvas!, opponent));
            return pointer.marker!.ScreenRect;
        });

        Assert.True(marker.x >= 0f && marker.y >= 0f && marker.xMax <= 1280f && marker.yMax <= 720f, $"{marker} is off the screen");
        foreach (var joystick in joysticks)
        {
            var overlap = marker.Intersect(joystick);
            // One zero side is enough: the rectangles may touch but not share any area.
            Assert.True(overlap.width == 0f || overlap.height == 0f, $"{marker} overlaps the joystick at {joystick}");
        }
    }
}
