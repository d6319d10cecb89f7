/*
 * Stateless contact tests in the plane, where shapes that only just touch count as overlapping;
 * Ground asks them about land, sea bed and water.
 */
using System.Numerics;

namespace Barrage.Rules;

/// <summary>Overlap tests of circles with boxes and convex polygons, as the physics world finds contacts.</summary>
public static class Geometry
{
    public static bool CircleTouchesBox(Vector2 centre, float radius, Vector2 boxCentre, Vector2 halfSize)
    {
        // A centre already inside the box clamps to itself, so its distance is zero.
        var nearest = Vector2.Clamp(centre, boxCentre - halfSize, boxCentre + halfSize);
        return Vector2.DistanceSquared(nearest, centre) <= radius * radius;
    }

    public static bool BoxesOverlap(Vector2 centreA, Vector2 halfA, Vector2 centreB, Vector2 halfB) =>
        MathF.Abs(centreA.X - centreB.X) <= halfA.X + halfB.X && MathF.Abs(centreA.Y - centreB.Y) <= halfA.Y + halfB.Y;

    /// <summary>A circle and a convex polygon whose points run counter-clockwise.</summary>
    public static bool CircleTouchesPolygon(Vector2 centre, float radius, Vector2[] polygon)
    {
        bool inside = true;
        float nearest = float.MaxValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var edge = b - a;
            // Negative means the centre lies right of this edge, hence outside: edge (2, 0) from
            // the origin with centre (1, -1) gives -2. Clockwise points would flip the sign.
            if (edge.X * (centre.Y - a.Y) - edge.Y * (centre.X - a.X) < 0f) inside = false;
            // The floor keeps a zero-length edge from dividing zero by zero; t becomes 0, leaving
            // point a.
            float t = Math.Clamp(Vector2.Dot(centre - a, edge) / Math.Max(edge.LengthSquared(), 1e-12f), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.DistanceSquared(a + edge * t, centre));
        }
        // A centre deep inside can be farther than the radius from every edge, so distance alone
        // would miss it.
        return inside || nearest <= radius * radius;
    }
}
