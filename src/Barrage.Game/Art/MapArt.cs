using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>Pictures of a battlefield: its sky, the hills behind it, its ground and its water.</summary>
public static class MapArt
{
    public static readonly Color SkyTop = Color.FromHex("#3A7BD5");
    public static readonly Color SkyHorizon = Color.FromHex("#A8E0FF");
    public static readonly Color WaterColor = Color.FromHex("#1FA2C7", 0.8f);

    /// <summary>About how wide one wave of the water is, in pixels; the exact period divides the picture's width.</summary>
    public const int WavePeriod = 64;

    /// <summary>The sky: darker blue overhead, lightening towards the horizon at the bottom.</summary>
    public static Picture Sky(int width, int height)
    {
        var picture = new Picture("sky", width, height);
        new Painter(picture).Fill(Shapes.Rectangle(0f, 0f, width, height), LinearGradient.Vertical(0f, height, SkyTop, SkyHorizon));
        return picture;
    }

    /// <summary>
    /// Three rows of distant hills, the farthest the palest, clear sky above them. Each ridge ends
    /// where it began, so copies of the picture placed side by side join without a seam.
    /// </summary>
    public static Picture FarHills(int width, int height, int seed = 7)
    {
        var picture = new Picture("far hills", width, height);
        var p = new Painter(picture);
        var random = new Random(seed);
        var layers = new[]
        {
            (top: 0.15f, color: Color.FromHex("#9DC4C8"), haze: Color.FromHex("#B9DCE6")),
            (top: 0.4f, color: Color.FromHex("#7FAAA6"), haze: Color.FromHex("#9CC6C8")),
            (top: 0.62f, color: Color.FromHex("#658F86"), haze: Color.FromHex("#83AFA9")),
        };
        foreach (var (top, color, haze) in layers)
        {
            var ridge = PeriodicRidge(width, height * top, height * 0.12f, random);
            var points = ridge.Append(new Vector2(width, height)).Append(new Vector2(0f, height));
            p.Fill(new VectorPath(points), LinearGradient.Vertical(height * (top - 0.12f), height, color, haze));
        }
        return picture;
    }

    /// <summary>
    /// The ground the tanks drive on, filled up to the height the map gives for each x (in world
    /// units) from xMin to xMax, clear above. The scene puts its bottom-left corner at (xMin, yBottom);
    /// <see cref="GroundPainter"/> does the painting.
    /// </summary>
    public static Picture Ground(Func<float, float> heightAt, float xMin, float xMax, float yBottom, float pixelsPerUnit) =>
        GroundPainter.Paint(heightAt, xMin, xMax, yBottom, pixelsPerUnit);

    /// <summary>
    /// See-through water with a bright crest along its top. A whole number of waves fits the width;
    /// <paramref name="phase"/> (0..1 of one wave) moves them along, so a few frames of growing
    /// phase shown in turn make the waves roll.
    /// </summary>
    public static Picture Water(int width, int height, float phase = 0f)
    {
        var picture = new Picture("water", width, height);
        var p = new Painter(picture);
        int waves = Math.Max(1, (int)MathF.Round(width / (float)WavePeriod));
        float Crest(float x, float shift) => 6f + 3f * MathF.Sin(MathF.Tau * (x * waves / width + phase + shift));
        var crest = Enumerable.Range(0, width + 1).Select(x => new Vector2(x, Crest(x, 0f))).ToArray();
        var body = crest.Append(new Vector2(width, height)).Append(new Vector2(0f, height));
        p.Fill(new VectorPath(body), LinearGradient.Vertical(3f, height, WaterColor, Color.FromHex("#127C9E", 0.9f)));
        var ripple = Enumerable.Range(0, width + 1).Select(x => new Vector2(x, Crest(x, 0.5f) + 9f)).ToArray();
        p.StrokePolyline(ripple, 1.5f, Color.FromHex("#BDF1FB", 0.3f));
        p.StrokePolyline(crest, 3f, Color.FromHex("#A6ECFA", 0.95f));
        return picture;
    }

    /// <summary>A ridge line across the width made of whole sine waves, so its two ends meet.</summary>
    private static IEnumerable<Vector2> PeriodicRidge(int width, float baseline, float amplitude, Random random)
    {
        var waves = new[] { (1, 0.5f), (2, 0.3f), (5, 0.12f), (9, 0.06f) }
            .Select(w => (count: w.Item1, size: w.Item2 * amplitude, shift: (float)random.NextDouble() * MathF.Tau)).ToArray();
        for (int x = 0; ; x = Math.Min(x + 2, width))
        {
            yield return new Vector2(x, baseline + waves.Sum(w => w.size * MathF.Sin(MathF.Tau * w.count * x / width + w.shift)));
            if (x == width) yield break;
        }
    }
}
