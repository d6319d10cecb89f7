using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// The shape of a battle map: land masses given by their surface heights from left to right,
/// standing in a sea. A land's ground is painted down to <see cref="LandBottom"/> and is solid
/// down to the sea bed; at each end it rounds off into the sea over a shore.
/// </summary>
public sealed record BattleMap
{
    public const float ShoreWidth = 2.5f;

    /// <summary>How far under the sea's surface a shore reaches.</summary>
    public const float ShoreDepth = 1.5f;

    private const int ShoreSteps = 4;

    public required string Name { get; init; }

    /// <summary>Each land mass's surface points (x, height), left to right.</summary>
    public required IReadOnlyList<Vector2[]> Lands { get; init; }

    public float LandBottom { get; init; } = -14f;
    public float SeaLevel { get; init; } = -9f;
    public float SeaBed { get; init; } = -40f;

    /// <summary>How far the sea and its bed reach on either side, so every shell comes down somewhere.</summary>
    public float SeaHalfWidth { get; init; } = 400f;

    /// <summary>How thick the sea bed is under <see cref="SeaBed"/>.</summary>
    public float SeaBedThickness { get; init; } = 6f;

    /// <summary>Where the tanks of a networked battle start; a tank's first place is one of them.</summary>
    public IReadOnlyList<Vector2> StartPoints { get; init; } = [];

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

    /// <summary>
    /// The surface with a shore added at both ends: from the end point it falls, slowly at first,
    /// to under the sea's surface, over <see cref="ShoreWidth"/>.
    /// </summary>
    public Vector2[] WithShores(Vector2[] surface)
    {
        var points = new List<Vector2>();
        for (int i = ShoreSteps; i >= 1; i--) points.Add(ShorePoint(surface[0], -1f, i / (float)ShoreSteps));
        points.AddRange(surface);
        for (int i = 1; i <= ShoreSteps; i++) points.Add(ShorePoint(surface[^1], 1f, i / (float)ShoreSteps));
        return [.. points];
    }

    /// <summary>The solid ground: each land's surface with its shores, as strips from the surface down to the sea bed.</summary>
    public IReadOnlyList<Vector2[]> GroundStrips() => [.. Lands.SelectMany(land => StripsUnder(WithShores(land)))];

    /// <summary>Convex strips (counter-clockwise quads) from each piece of a surface down to the sea bed, left to right.</summary>
    public IEnumerable<Vector2[]> StripsUnder(Vector2[] surface)
    {
        for (int i = 0; i + 1 < surface.Length; i++)
        {
            var (a, b) = (surface[i], surface[i + 1]);
            yield return [new(a.X, SeaBed), new(b.X, SeaBed), b, a];
        }
    }

    private Vector2 ShorePoint(Vector2 end, float side, float t)
    {
        float foot = SeaLevel - ShoreDepth;
        return new Vector2(end.X + side * ShoreWidth * t, end.Y + (foot - end.Y) * t * t);
    }
}
