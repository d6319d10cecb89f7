using System.Numerics;

namespace Barrage.Game.Scenes;

/// <summary>
/// The shape of a battle map: land masses given by their surface heights from left to right,
/// standing in a sea. A land's ground is painted down to <see cref="LandBottom"/> and is solid
/// down to the sea bed.
/// </summary>
public sealed record BattleMap
{
    public required string Name { get; init; }

    /// <summary>Each land mass's surface points (x, height), left to right.</summary>
    public required IReadOnlyList<Vector2[]> Lands { get; init; }

    public float LandBottom { get; init; } = -14f;
    public float SeaLevel { get; init; } = -9f;
    public float SeaBed { get; init; } = -40f;

    /// <summary>How far the sea and its bed reach on either side, so every shell comes down somewhere.</summary>
    public float SeaHalfWidth { get; init; } = 400f;

    /// <summary>The water object's own place: its splash shows here.</summary>
    public float WaterX { get; init; }

    /// <summary>The area that sky and far hills cover: the camera's widest view inside its limits.</summary>
    public required Vector2 BackdropMin { get; init; }
    public required Vector2 BackdropMax { get; init; }

    /// <summary>The height of a land's surface at x, straight between its points.</summary>
    public static float SurfaceAt(Vector2[] land, float x)
    {
        if (x <= land[0].X) return land[0].Y;
        for (int i = 0; i + 1 < land.Length; i++)
        {
            var (a, b) = (land[i], land[i + 1]);
            if (x <= b.X) return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return land[^1].Y;
    }
}
