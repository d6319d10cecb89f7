/*
 * Turns a height function into a picture of the ground below it. Paint checks the bounds, picks a
 * scale and samples the surface into surfaceY, which holds for each pixel column the distance from
 * the picture's top down to the ground. The helpers place their shapes from that array. Earth,
 * strata, stones and speckles are painted first and cut off at the surface, and the grass follows,
 * since its tufts must stand above the cut. One seeded random generator runs through the steps, so
 * their order affects the result.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>
/// Paints the near ground of a map: brown earth with darker strata, stones and speckles under a
/// band of grass with tufts, all following a height profile. The picture's bottom-left corner is
/// (xMin, yBottom) in the world and its top lies <see cref="Headroom"/> units above the highest
/// point, so tufts have room. A picture too large for a texture gets fewer pixels per unit
/// (the picture's own PixelsPerUnit says how many) rather than failing.
/// </summary>
internal static class GroundPainter
{
    public const int MaxSide = 8192;
    public const float Headroom = 0.5f;

    /// <summary>
    /// Depth of the grass in world units, like the other depths here, multiplied by the scale
    /// before use.
    /// </summary>
    private const float GrassDepth = 0.38f;
    private static readonly Color EarthTop = Color.FromHex("#9C6B3C");
    private static readonly Color EarthBottom = Color.FromHex("#5A391D");
    private static readonly Color Strata = Color.FromHex("#4A2E16", 0.35f);
    private static readonly Color StoneLight = Color.FromHex("#8E7D6C");
    private static readonly Color StoneDark = Color.FromHex("#756657");
    private static readonly Color StoneRim = Color.FromHex("#3B2714", 0.7f);
    private static readonly Color StoneShine = Color.FromHex("#FFFFFF", 0.22f);
    private static readonly Color GrassTop = Color.FromHex("#7FCC46");
    private static readonly Color GrassBottom = Color.FromHex("#4C9A2A");
    private static readonly Color GrassLip = Color.FromHex("#3A7A20");
    private static readonly Color GrassEdge = Color.FromHex("#B2E872");

    public static Picture Paint(Func<float, float> heightAt, float xMin, float xMax, float yBottom, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(heightAt);
        if (!float.IsFinite(xMin) || !float.IsFinite(xMax) || !float.IsFinite(yBottom) || xMax <= xMin)
            throw new ArgumentException($"The ground needs finite bounds with xMax > xMin (got {xMin} .. {xMax}, bottom {yBottom}).");
        // Written as a negated comparison so that NaN is refused too, and infinity is caught by
        // the second test.
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");

        // Heights that are not finite or lie below yBottom count as yBottom, meaning no visible
        // ground. This also keeps top at least Headroom above yBottom, so the division for the
        // scale has a positive divisor.
        float Surface(float x)
        {
            float h = heightAt(x);
            return float.IsFinite(h) ? MathF.Max(h, yBottom) : yBottom;
        }
        float spanUnits = xMax - xMin;
        // 257 samples make 256 equal steps with both ends included.
        float top = Enumerable.Range(0, 257).Max(i => Surface(xMin + spanUnits * i / 256f)) + Headroom;
        // The smallest of the three scales wins and serves both directions, so shapes keep their
        // proportions. A ground 256 units wide asked for at 40 px a unit gets 8192 / 256 = 32.
        float ppu = MathF.Min(pixelsPerUnit, MathF.Min(MaxSide / spanUnits, MaxSide / (top - yBottom)));
        int width = Math.Max(1, (int)MathF.Ceiling(spanUnits * ppu));
        // One entry more than there are columns, so that x = width, the right edge, is a valid
        // index.
        float[] surfaceY = new float[width + 1];
        for (int i = 0; i <= width; i++) surfaceY[i] = (top - Surface(xMin + i / ppu)) * ppu;
        int height = Math.Max(1, (int)MathF.Ceiling((top - yBottom) * ppu));

        var picture = new Picture("ground", width, height, ppu);
        var p = new Painter(picture);
        // The fixed seed makes equal input give the same stones and tufts. Adding or removing a
        // draw shifts the random values of the steps after it.
        var random = new Random(20261222);
        // This covers the air above the ground as well, until KeepInside cuts it away.
        p.Fill(Shapes.Rectangle(0f, 0f, width, height), LinearGradient.Vertical(surfaceY.Min(), height, EarthTop, EarthBottom));
        foreach (var (from, to) in new[] { (1.0f, 1.25f), (2.0f, 2.2f), (3.1f, 3.5f), (4.4f, 4.6f) })
            p.Fill(Band(surfaceY, from * ppu, to * ppu, 0.12f * ppu, random), Strata);
        Stones(p, surfaceY, ppu, random);
        Speckles(p, surfaceY, ppu, random);
        // The band's lower edge lies far below the picture, so only the surface does any cutting.
        // Grass painted before this step would lose its tufts.
        p.KeepInside(Band(surfaceY, 0f, height * 2f, 0f, random));

        p.Fill(Band(surfaceY, 0f, GrassDepth * ppu, 0.05f * ppu, random), LinearGradient.Vertical(surfaceY.Min(), surfaceY.Max() + GrassDepth * ppu, GrassTop, GrassBottom));
        // This strip runs from 0.85 to 1.1 of the grass depth, so it straddles the lower edge of
        // the grass.
        p.Fill(Band(surfaceY, GrassDepth * ppu * 0.85f, GrassDepth * ppu * 1.1f, 0.04f * ppu, random), GrassLip);
        Tufts(p, surfaceY, ppu, random);
        // At least 1.5 px thick, which keeps it visible at small scales and covers the roots of
        // the tufts, 1.5 px below the surface.
        p.Fill(Band(surfaceY, 0f, MathF.Max(1.5f, 0.07f * ppu), 0f, random), GrassEdge);
        return picture;
    }

    /// <summary>The strip between two depths below the surface, its lower edge waving a little.</summary>
    private static VectorPath Band(float[] surfaceY, float fromDepth, float toDepth, float wobble, Random random)
    {
        // Drawn even when wobble is 0, so every call uses up one random number.
        float phase = (float)random.NextDouble() * MathF.Tau;
        // Thins out the points on wide pictures: a width of 8192 gives a step of 4, and widths
        // below 4096 use every column.
        int last = surfaceY.Length - 1, step = Math.Max(1, last / 2048);
        var upper = new List<Vector2>();
        var lower = new List<Vector2>();
        // The last column is appended because the steps may miss it: with last = 8191 the step is
        // 3 and they end at 8190. Distinct drops it where they already hit it.
        foreach (int x in Enumerable.Range(0, last / step + 1).Select(i => i * step).Append(last).Distinct())
        {
            // The two waves add up to at most 1.5 times wobble.
            float wave = wobble * (MathF.Sin(x * 0.045f + phase) + 0.5f * MathF.Sin(x * 0.13f + phase * 2f));
            upper.Add(new Vector2(x, surfaceY[x] + fromDepth));
            lower.Add(new Vector2(x, surfaceY[x] + toDepth + wave));
        }
        // The path runs right along the top and must come back left along the bottom, or its
        // outline would cross itself.
        lower.Reverse();
        return new VectorPath(upper.Concat(lower));
    }

    /// <summary>Stones are gathered into a few paths (rims, two greys, shine) so thousands cost four fills.</summary>
    private static void Stones(Painter p, float[] surfaceY, float ppu, Random random)
    {
        int width = surfaceY.Length - 1, height = p.Target.Height;
        // One try per five square units of picture, air included: 1600x400 px at 40 px a unit is
        // 400 square units, so 80 tries.
        int count = (int)(width * height / (ppu * ppu) / 5f);
        var rims = new VectorPath();
        var light = new VectorPath();
        var dark = new VectorPath();
        var shine = new VectorPath();
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * width;
            float y = surfaceY[(int)x] + (0.7f + (float)random.NextDouble() * 6f) * ppu;
            // Stones centred below the picture are dropped and not replaced, so count is an upper
            // limit.
            if (y > height) continue;
            float r = (0.1f + (float)random.NextDouble() * 0.2f) * ppu, rim = MathF.Max(0.8f, r * 0.12f);
            rims.Add(Shapes.Ellipse(x, y, r * 1.35f + rim, r + rim));
            (random.Next(2) == 0 ? light : dark).Add(Shapes.Ellipse(x, y, r * 1.35f, r));
            shine.Add(Shapes.Ellipse(x - r * 0.35f, y - r * 0.35f, r * 0.6f, r * 0.35f));
        }
        // Rims are slightly larger ellipses and go first, so the greys leave only their borders
        // showing.
        p.Fill(rims, StoneRim);
        p.Fill(light, StoneLight);
        p.Fill(dark, StoneDark);
        p.Fill(shine, StoneShine);
    }

    /// <summary>Tiny diamonds of darker and lighter earth.</summary>
    private static void Speckles(Painter p, float[] surfaceY, float ppu, Random random)
    {
        int width = surfaceY.Length - 1, height = p.Target.Height;
        int count = (int)(width * height / (ppu * ppu));
        var dark = new VectorPath();
        var light = new VectorPath();
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * width;
            // Depths start at 0.45 units, just under the grass.
            float y = surfaceY[(int)x] + (0.45f + (float)random.NextDouble() * 8f) * ppu;
            if (y > height) continue;
            float r = MathF.Max(0.7f, (0.03f + (float)random.NextDouble() * 0.04f) * ppu);
            (random.Next(3) == 0 ? light : dark).Add([new(x, y - r), new(x + r, y), new(x, y + r), new(x - r, y)]);
        }
        p.Fill(dark, Color.FromHex("#3B2714", 0.45f));
        p.Fill(light, Color.FromHex("#D8B48A", 0.4f));
    }

    /// <summary>Little blades of grass sticking up out of the surface, only where there is ground under them.</summary>
    private static void Tufts(Painter p, float[] surfaceY, float ppu, Random random)
    {
        var blades = new VectorPath();
        float x = 0f, width = surfaceY.Length - 1, bottom = p.Target.Height;
        while (x < width)
        {
            // Blades are 0.08 to 0.22 units tall, well within Headroom.
            float baseY = surfaceY[(int)x] + 1.5f, h = (0.08f + (float)random.NextDouble() * 0.14f) * ppu, w = 0.05f * ppu;
            float lean = ((float)random.NextDouble() - 0.5f) * h * 0.8f;
            // Where the ground lies at yBottom, the surface is less than a pixel above the
            // picture's bottom, so the added 1.5 px fails this test and no blade grows.
            if (baseY < bottom) blades.Add([new(x - w, baseY), new(x + lean, baseY - h), new(x + w, baseY)]);
            // The step is at least 0.08 units, so the loop keeps moving to the right edge.
            x += (0.08f + (float)random.NextDouble() * 0.3f) * ppu;
        }
        p.Fill(blades, GrassTop);
    }
}
