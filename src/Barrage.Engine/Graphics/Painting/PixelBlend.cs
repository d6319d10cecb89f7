using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>Blends a colour "over" a straight-alpha RGBA pixel.</summary>
internal static class PixelBlend
{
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
