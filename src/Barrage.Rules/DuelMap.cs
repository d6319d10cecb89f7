using System.Numerics;

namespace Barrage.Rules;

/// <summary>The duel's map: two hills across a water channel, and where the two tanks start.</summary>
public static class DuelMap
{
    /// <summary>About 90 units apart: inside the longest throw (100² ÷ 98 ≈ 102 units on flat ground).</summary>
    public static readonly Vector3 StartPos1 = new(-50f, 6f, 0f);
    public static readonly Vector3 StartPos2 = new(40f, 6.5f, 0f);

    public static readonly BattleMap Map = new()
    {
        Name = "duel",
        Lands =
        [
            [new(-150f, 0.5f), new(-140f, 3.5f), new(-128f, 6f), new(-116f, 7f), new(-104f, 5f), new(-92f, 3f),
             new(-80f, 3.5f), new(-68f, 4.5f), new(-56f, 3.5f), new(-46f, 3f), new(-38f, 2.5f), new(-30f, 1f)],
            [new(-12f, 1f), new(-6f, 2.5f), new(0f, 4f), new(6f, 6.5f), new(12f, 8.5f), new(18f, 7f), new(24f, 4.5f),
             new(32f, 3.5f), new(40f, 3.5f), new(48f, 4f), new(58f, 6f), new(70f, 7.5f), new(82f, 5.5f), new(94f, 3f), new(104f, 0.5f)],
        ],
        SeaLevel = -5f,
        WaterX = -21f,
        BackdropMin = new Vector2(-240f, -70f),
        BackdropMax = new Vector2(200f, 120f),
        StartPoints = [new(StartPos1.X, StartPos1.Y), new(StartPos2.X, StartPos2.Y)],
    };
}
