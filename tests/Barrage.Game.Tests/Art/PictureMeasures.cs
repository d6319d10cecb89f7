using Barrage.Engine.Graphics;

namespace Barrage.Game.Tests.Art;

/// <summary>Simple numbers about pictures that the art tests compare.</summary>
internal static class PictureMeasures
{
    public static byte Alpha(Picture picture, int x, int y) => picture.Pixels[(y * picture.Width + x) * 4 + 3];

    public static (byte r, byte g, byte b, byte a) Rgba(Picture picture, int x, int y)
    {
        int i = (y * picture.Width + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]);
    }

    /// <summary>Mean absolute difference per byte of two pictures of one size, 0..255.</summary>
    public static double Difference(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }

    /// <summary>How many clearly different opaque colours the picture uses (colours quantised to 32 levels a channel).</summary>
    public static int DistinctOpaqueColours(Picture picture)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < picture.Pixels.Length; i += 4)
            if (picture.Pixels[i + 3] == 255) colours.Add((picture.Pixels[i] >> 3) << 10 | (picture.Pixels[i + 1] >> 3) << 5 | picture.Pixels[i + 2] >> 3);
        return colours.Count;
    }

    public static int OpaquePixels(Picture picture)
    {
        int count = 0;
        for (int i = 3; i < picture.Pixels.Length; i += 4) if (picture.Pixels[i] > 200) count++;
        return count;
    }
}
