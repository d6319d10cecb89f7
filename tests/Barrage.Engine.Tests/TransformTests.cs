/*
 * Checks the arithmetic between local and world space: mirrored parents, movement along a rotated
 * axis, and changing parent. Each test starts from an empty scene and enters the game's context
 * before creating objects, then sets some transform values and reads back the ones derived from
 * them.
 */
using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void A_mirrored_parent_mirrors_child_places_and_keeps_world_angles()
    {
        using var game = TestGames.WithScene(_ => { });
        using var _ = game.Context.Enter();
        var tank = new GameObject("tank");
        tank.transform.position = new Vector3(10, 5, 0);
        tank.transform.localScale = new Vector3(-1, 1, 1);
        var muzzle = new GameObject("muzzle", tank);
        muzzle.transform.localPosition = new Vector3(3, 1, 0);

        // The parent's scale of -1 flips the x offset: 10 - 3 = 7, while y is 5 + 1 = 6.
        Assert.Equal(new Vector3(7, 6, 0), muzzle.transform.position);
        muzzle.transform.eulerAngles = new Vector3(0, 0, -30);
        // The world angle must read back as it was set, signed and not as 330, although the
        // parent's mirroring reverses the sense of rotation beneath it.
        Assert.Equal(-30f, muzzle.transform.eulerAngles.Z, 3);
        Assert.Equal(new Vector3(-1, 1, 1), muzzle.transform.lossyScale);
    }

    /// <summary>
    /// The object starts at the origin, so its final position equals the movement. A scale of -1
    /// still moves it +10 in x, and a turn of 90 degrees sends the same 10 along y.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10f, 0f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(1f, 90f, 0f, 10f)]
    public void Translate_follows_rotation_but_not_scale(float scaleX, float angle, float dx, float dy)
    {
        using var game = TestGames.WithScene(_ => { });
        using var _ = game.Context.Enter();
        var obj = new GameObject("o");
        obj.transform.localScale = new Vector3(scaleX, 1, 1);
        obj.transform.eulerAngles = new Vector3(0, 0, angle);
        obj.transform.Translate(new Vector3(10, 0, 0));
        Assert.Equal(dx, obj.transform.position.X, 3);
        Assert.Equal(dy, obj.transform.position.Y, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place()
    {
        using var game = TestGames.WithScene(_ => { });
        using var _ = game.Context.Enter();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 5, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.transform.position = new Vector3(9, 1, 0);
        // To stay at (9, 1) under a parent at (5, 5) with scale 2, the child needs a local place
        // of (2, -2) and a local scale of 1 / 2.
        child.transform.SetParent(parent.transform);
        Assert.Equal(new Vector3(9, 1, 0), child.transform.position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), child.transform.localScale);
    }
}
