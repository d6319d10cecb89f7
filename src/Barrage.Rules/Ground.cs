using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// A map's solid ground as shells and tanks meet it: the land strips down to the sea bed, the
/// sea bed itself, and the water over the whole sea.
/// </summary>
public sealed class Ground
{
    private readonly BattleMap map;
    private readonly Vector2[][] strips;
    private readonly (float Left, float Right)[] stripSpans;
    private readonly Vector2[][] surfaces;
    private readonly float highest;
    private readonly Vector2 bedCentre;
    private readonly Vector2 bedHalf;
    private readonly Vector2 waterCentre;
    private readonly Vector2 waterHalf;

    public Ground(BattleMap map)
    {
        this.map = map;
        strips = [.. map.GroundStrips().OrderBy(s => s[0].X)];
        stripSpans = [.. strips.Select(s => (s[0].X, s[1].X))];
        surfaces = [.. map.Lands.Select(map.WithShores)];
        highest = strips.Length == 0 ? map.SeaBed : strips.Max(s => MathF.Max(s[2].Y, s[3].Y));
        bedHalf = new Vector2(map.SeaHalfWidth, map.SeaBedThickness / 2f);
        bedCentre = new Vector2(map.WaterX, map.SeaBed - bedHalf.Y);
        waterHalf = new Vector2(map.SeaHalfWidth, (map.SeaLevel - map.SeaBed) / 2f);
        waterCentre = new Vector2(map.WaterX, map.SeaLevel - waterHalf.Y);
    }

    public BattleMap Map => map;

    /// <summary>Whether a shell of this radius at this place touches the land or the sea bed.</summary>
    public bool Touches(Vector2 centre, float radius)
    {
        if (Geometry.CircleTouchesBox(centre, radius, bedCentre, bedHalf)) return true;
        if (centre.Y - radius > highest) return false;
        // The strips run left to right: start at the first that reaches the circle's left side.
        int low = 0, high = strips.Length;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (stripSpans[middle].Right < centre.X - radius) low = middle + 1;
            else high = middle;
        }
        for (int i = low; i < strips.Length && stripSpans[i].Left <= centre.X + radius; i++)
            if (Geometry.CircleTouchesPolygon(centre, radius, strips[i])) return true;
        return false;
    }

    /// <summary>Whether a tank standing at this place has its box in the water.</summary>
    public bool InWater(Vector2 tank) =>
        Geometry.BoxesOverlap(TankShape.BoxCentre(tank), TankShape.HalfSize, waterCentre, waterHalf);

    /// <summary>
    /// The highest a tank's centre can be at x when it stands on the land under it: its box on the
    /// highest ground point under its width. Null where no land lies under the tank.
    /// </summary>
    public float? StandingHeight(float x)
    {
        float half = TankShape.HalfSize.X;
        float? top = null;
        foreach (var surface in surfaces)
        {
            float left = Math.Max(x - half, surface[0].X), right = Math.Min(x + half, surface[^1].X);
            if (left > right) continue;
            float best = MathF.Max(BattleMap.SurfaceAt(surface, left), BattleMap.SurfaceAt(surface, right));
            foreach (var p in surface)
                if (p.X > left && p.X < right) best = MathF.Max(best, p.Y);
            top = top is { } t ? MathF.Max(t, best) : best;
        }
        return top + TankShape.HalfSize.Y - TankShape.ColliderOffset.Y;
    }
}
