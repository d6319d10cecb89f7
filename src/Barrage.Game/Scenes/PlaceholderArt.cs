/*
 * Each public method builds a cache key from a kind prefix and the caller's name, and hands over a
 * lambda that runs only when that key is not yet stored. The lambda goes through one shared
 * routine that creates the picture, wraps it in a painter and draws the shape. Later calls with
 * the same kind and name get that stored picture back, so callers share one instance. Pixel
 * coordinates run downwards from the top left, and pixelsPerUnit sets the world size.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Scenes;

/// <summary>
/// Plain stand-in pictures for the battle scenes, painted once per process and shared like the
/// art library's. Each gives way to its painted counterpart as that lands in the art library.
/// </summary>
public static class PlaceholderArt
{
    /// <summary>
    /// Keys hold only the kind and the name, so a box and a disc may share a name, but a second box
    /// of the same name with another size or colour returns the first one. Nothing removes entries.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Picture> cache = new();

    public static Picture Solid(string name, Color color) =>
        Cached($"solid {name}", () => Paint(name, 4, 4, 4f, p => p.Clear(color)));

    public static Picture RoundedBox(string name, int width, int height, float pixelsPerUnit, Color top, Color bottom, float radius) =>
        Cached($"box {name}", () => Paint(name, width, height, pixelsPerUnit, p =>
        {
            // The one-pixel inset leaves room at the picture's edges for the outline.
            var shape = Shapes.RoundedRectangle(1f, 1f, width - 2f, height - 2f, radius);
            p.Fill(shape, LinearGradient.Vertical(0f, height, top, bottom));
            p.Stroke(shape, 1.5f, Color.FromHex("#1B1F2A", 0.7f));
        }));

    public static Picture Disc(string name, int size, float pixelsPerUnit, Color inner, Color outer, Color? outline = null) =>
        Cached($"disc {name}", () => Paint(name, size, size, pixelsPerUnit, p =>
        {
            float r = size / 2f;
            var disc = Shapes.Circle(r, r, r - 1.5f);
            // The gradient's centre lies up and left of the disc's: for size 64, at (25.6, 22.4)
            // instead of (32, 32).
            p.Fill(disc, RadialGradient.Between(new Vector2(r * 0.8f, r * 0.7f), r, inner, outer));
            if (outline is { } line) p.Stroke(disc, 2f, line);
        }));

    /// <summary>A vertical gradient, stretched over an area by its sprite's size.</summary>
    public static Picture Gradient(string name, Color top, Color bottom) =>
        Cached($"gradient {name}", () => Paint(name, 4, 256, 4f, p => p.Fill(Shapes.Rectangle(0f, 0f, 4f, 256f), LinearGradient.Vertical(0f, 256f, top, bottom))));

    /// <summary>A land mass: earth under a band of grass along the height profile, flat at the bottom.</summary>
    public static Picture Land(string name, IReadOnlyList<Vector2> profile, float bottom, float pixelsPerUnit)
    {
        return Cached($"land {name}", () =>
        {
            // The profile needs at least one point and must run left to right, because its first
            // and last points set the width.
            float left = profile[0].X, right = profile[^1].X, top = profile.Max(p => p.Y);
            int width = (int)MathF.Ceiling((right - left) * pixelsPerUnit);
            // The four extra pixels split into two above and two below. With top 7, bottom -10 and
            // 8 pixels per unit, the height is 140, and the land spans y 2 to 138.
            int height = (int)MathF.Ceiling((top - bottom) * pixelsPerUnit) + 4;
            Vector2 Px(Vector2 world) => new((world.X - left) * pixelsPerUnit, (top - world.Y) * pixelsPerUnit + 2f);
            var surface = profile.Select(Px).ToArray();
            // The bottom corners go right then left, so the outline continues round without
            // crossing itself.
            var outline = surface.Concat([Px(new Vector2(right, bottom)), Px(new Vector2(left, bottom))]);
            return Paint(name, width, height, pixelsPerUnit, p =>
            {
                var shape = new VectorPath(outline);
                p.Fill(shape, LinearGradient.Vertical(0f, height, Color.FromHex("#A0672D"), Color.FromHex("#5E3A1A")));
                p.PaintInside(shape, layer =>
                {
                    for (int band = 1; band <= 3; band++)
                        layer.StrokePolyline(surface.Select(s => s + new Vector2(0f, band * 2.2f * pixelsPerUnit)).ToArray(),
                            0.35f * pixelsPerUnit, Color.FromHex("#4A2D14", 0.35f));
                    layer.StrokePolyline(surface, 1.4f * pixelsPerUnit, Color.FromHex("#5DBB3F"));
                    layer.StrokePolyline(surface, 0.35f * pixelsPerUnit, Color.FromHex("#8FE060"));
                });
            });
        });
    }

    /// <summary>Soft far hills along the bottom of a wide picture.</summary>
    public static Picture FarHills(string name, int width, int height, float pixelsPerUnit) =>
        Cached($"hills {name}", () => Paint(name, width, height, pixelsPerUnit, p =>
        {
            var ridge = new List<Vector2>();
            for (int x = 0; x <= width; x += 4)
            {
                // The cast avoids integer division. Whole numbers of waves (3 and 7) fit the
                // width, so both ends have equal height.
                float t = x / (float)width * MathF.Tau;
                // The waves keep the ridge between 0.17 and 0.73 of the height, measured from the
                // top.
                float y = height * (0.45f - 0.18f * MathF.Sin(t * 3f + 0.7f) - 0.1f * MathF.Sin(t * 7f + 2f));
                ridge.Add(new Vector2(x, y));
            }
            ridge.Add(new Vector2(width, height));
            ridge.Add(new Vector2(0f, height));
            p.Fill(new VectorPath(ridge), LinearGradient.Vertical(0f, height, Color.FromHex("#7FB3A8"), Color.FromHex("#9CCFC4")));
        }));

    /// <summary>Translucent teal water with a lighter line along its surface.</summary>
    public static Picture Water(string name) =>
        Cached($"water {name}", () => Paint(name, 64, 256, 8f, p =>
        {
            p.Fill(Shapes.Rectangle(0f, 0f, 64f, 256f), LinearGradient.Vertical(0f, 256f, Color.FromHex("#1FA2C7", 0.78f), Color.FromHex("#0E5E86", 0.9f)));
            p.Fill(Shapes.Rectangle(0f, 0f, 64f, 3f), Color.FromHex("#BDF2FF", 0.9f));
        }));

    /// <summary>A side view of a shark, nose to the right.</summary>
    public static Picture Shark(string name) =>
        Cached($"shark {name}", () => Paint(name, 64, 32, 32f, p =>
        {
            var grey = Color.FromHex("#6F8796");
            p.Fill(Shapes.Ellipse(32f, 18f, 26f, 8f), LinearGradient.Vertical(10f, 26f, grey, Color.FromHex("#D8E2E8")));
            // The fin's base at y 11 lies just inside the body, whose top edge is near y 10 there,
            // so no gap shows.
            p.Fill(new VectorPath([new(26f, 11f), new(36f, 11f), new(28f, 1f)]), grey);
            p.Fill(new VectorPath([new(8f, 18f), new(0f, 8f), new(2f, 18f), new(0f, 28f)]), grey);
            p.Fill(Shapes.Circle(50f, 16f, 1.6f), Color.FromHex("#1B1F2A"));
        }));

    /// <summary>A party balloon on its string.</summary>
    public static Picture Balloon(string name) =>
        Cached($"balloon {name}", () => Paint(name, 32, 56, 16f, p =>
        {
            p.StrokeLine(new Vector2(16f, 34f), new Vector2(16f, 56f), 1.2f, Color.FromHex("#EDEDED"));
            p.Fill(Shapes.Ellipse(16f, 16f, 14f, 16f), RadialGradient.Between(new Vector2(11f, 10f), 20f, Color.FromHex("#FF8A80"), Color.FromHex("#D32F2F")));
            p.Fill(new VectorPath([new(13f, 33f), new(19f, 33f), new(16f, 30f)]), Color.FromHex("#D32F2F"));
        }));

    /// <summary>
    /// Under concurrent first calls GetOrAdd may run paint more than once, but keeps one result and
    /// returns it to all callers.
    /// </summary>
    private static Picture Cached(string key, Func<Picture> paint) => cache.GetOrAdd(key, _ => paint());

    /// <summary>
    /// Drawing finishes before the picture is returned, so the cache receives only completed
    /// pictures; if draw throws, nothing is stored and the next call paints again.
    /// </summary>
    private static Picture Paint(string name, int width, int height, float pixelsPerUnit, Action<Painter> draw)
    {
        var picture = new Picture(name, width, height, pixelsPerUnit);
        draw(new Painter(picture));
        return picture;
    }
}
