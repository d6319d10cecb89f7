/*
 * Blurs a picture in place by splitting it into four float channels, averaging them along rows and
 * then columns, and writing bytes back. Doing the two directions in turn gives a square box
 * average, and a running sum keeps the cost per pixel independent of the radius. Rounding to bytes
 * happens once, after the last pass.
 */
using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// Softens a picture with repeated box blurs (three passes look close to a Gaussian). Colours are
/// blurred premultiplied so transparent pixels do not bleed black into the edges.
/// </summary>
public static class BoxBlur
{
    public static void Apply(Picture picture, int radius, int passes = 3)
    {
        if (radius <= 0 || passes <= 0) return;
        int w = picture.Width, h = picture.Height;
        var channels = Premultiplied(picture);
        // Sized for the longer side, so one buffer serves both rows and columns.
        var scratch = new float[Math.Max(w, h)];
        for (int pass = 0; pass < passes; pass++)
            for (int c = 0; c < 4; c++)
            {
                for (int y = 0; y < h; y++) BlurLine(channels[c], y * w, 1, w, radius, scratch);
                for (int x = 0; x < w; x++) BlurLine(channels[c], x, w, h, radius, scratch);
            }
        WriteBack(picture, channels);
        picture.MarkChanged();
    }

    /// <summary>Averages each value of a line with its neighbours within the radius; outside the picture counts as transparent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurLine(float[] data, int start, int stride, int length, int radius, float[] scratch)
    {
        // The copy keeps the unblurred values, which the running sum still needs after data has
        // been overwritten.
        for (int i = 0; i < length; i++) scratch[i] = data[start + i * stride];
        float sum = 0f;
        for (int i = 0; i <= Math.Min(radius, length - 1); i++) sum += scratch[i];
        float scale = 1f / (2 * radius + 1);
        for (int i = 0; i < length; i++)
        {
            data[start + i * stride] = sum * scale;
            // Slides the window for the next value: one entry joins on the right and one drops out
            // on the left, each only if it lies within the line.
            int enter = i + radius + 1, leave = i - radius;
            if (enter < length) sum += scratch[enter];
            if (leave >= 0) sum -= scratch[leave];
        }
    }

    private static float[][] Premultiplied(Picture picture)
    {
        int n = picture.Width * picture.Height;
        var channels = new[] { new float[n], new float[n], new float[n], new float[n] };
        var px = picture.Pixels;
        for (int p = 0; p < n; p++)
        {
            float a = px[p * 4 + 3] / 255f;
            for (int c = 0; c < 3; c++) channels[c][p] = px[p * 4 + c] / 255f * a;
            channels[3][p] = a;
        }
        return channels;
    }

    private static void WriteBack(Picture picture, float[][] channels)
    {
        var px = picture.Pixels;
        for (int p = 0; p < channels[3].Length; p++)
        {
            float a = channels[3][p];
            // Undoes the premultiplication; near-zero alpha gets black instead of a division by
            // almost nothing.
            for (int c = 0; c < 3; c++) px[p * 4 + c] = a > 1e-4f ? PixelBlend.ToByte(channels[c][p] / a) : (byte)0;
            px[p * 4 + 3] = PixelBlend.ToByte(a);
        }
    }
}
