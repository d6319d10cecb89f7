using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>Blends a colour "over" a straight-alpha RGBA pixel.</summary>
internal static class PixelBlend
{
    /// <summary>Coverage below this changes no byte, so it is skipped.</summary>
    public const float Invisible = 0.002f;

    /// <summary>Puts one colour over a run of pixels of a row at their coverage, writing fully covered opaque pixels directly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Row(byte[] pixels, int rowStart, float[] coverage, int x0, int x1, Color color)
    {
        if (color.a <= 0f) return;
        bool opaque = color.a >= 1f;
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b);
        for (int x = x0, i = rowStart + x0 * 4; x < x1; x++, i += 4)
        {
            float c = coverage[x];
            if (c <= Invisible) continue;
            if (opaque && c >= 0.998f)
            {
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
            else Over(pixels, i, color, MathF.Min(c, 1f));
        }
    }

    /// <summary>Puts <paramref name="color"/> at <paramref name="coverage"/> (0..1) over the pixel at byte offset <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Over(byte[] pixels, int i, Color color, float coverage)
    {
        float sa = color.a * coverage;
        if (sa <= 0f) return;
        if (sa >= 1f)
        {
            pixels[i] = ToByte(color.r);
            pixels[i + 1] = ToByte(color.g);
            pixels[i + 2] = ToByte(color.b);
            pixels[i + 3] = 255;
            return;
        }
        float keep = pixels[i + 3] / 255f * (1f - sa);
        float outA = sa + keep;
        float toSource = sa / outA, toDest = keep / outA / 255f;
        pixels[i] = ToByte(color.r * toSource + pixels[i] * toDest);
        pixels[i + 1] = ToByte(color.g * toSource + pixels[i + 1] * toDest);
        pixels[i + 2] = ToByte(color.b * toSource + pixels[i + 2] * toDest);
        pixels[i + 3] = ToByte(outA);
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
