using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Barrage.Desktop.Rendering;

/// <summary>Plain UI shapes: rounded rectangles, filled flat or with a vertical gradient, their borders and soft shadows.</summary>
internal static class ShapePainter
{
    private const int CornerSegments = 8;
    private const int ShadowLayers = 6;

    public static void Fill(Rectangle r, float radius, RColor color)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments, color);
    }

    /// <summary>A vertical gradient; rounded corners are drawn row by row, each row as wide as the corner allows.</summary>
    public static void FillGradient(Rectangle r, float radius, RColor top, RColor bottom)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height), top, bottom);
            return;
        }
        int cornerRows = (int)MathF.Ceiling(radius);
        for (int row = 0; row < cornerRows; row++)
        {
            float dy = radius - (row + 0.5f);
            float inset = radius - MathF.Sqrt(MathF.Max(0f, radius * radius - dy * dy));
            float height = MathF.Min(1f, radius - row);
            DrawRow(r, r.Y + row, height, inset, top, bottom);
            DrawRow(r, r.Y + r.Height - row - height, height, inset, top, bottom);
        }
        float middleTop = r.Y + radius, middleHeight = r.Height - 2f * radius;
        if (middleHeight > 0f)
            Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(middleTop), (int)MathF.Round(r.Width), (int)MathF.Round(middleHeight),
                Lerp(top, bottom, radius / r.Height), Lerp(top, bottom, 1f - radius / r.Height));
    }

    public static void Stroke(Rectangle r, float radius, float width, RColor color)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(r, width, color);
        else
        {
            // The rounded outline is drawn outside the rectangle; move it in so the border lies on the shape.
            var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2f * width, r.Height - 2f * width);
            Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0f, radius - width)), CornerSegments, width, color);
        }
    }

    /// <summary>
    /// A soft shadow below and around the shape, made of a few faint, growing layers. Each layer
    /// is a ring whose hole lies under the shape: filling the whole layer would blend several
    /// times the shape's area for pixels the shape hides, which software OpenGL feels at once.
    /// </summary>
    public static void Shadow(Rectangle r, float radius, float scale, float opacity)
    {
        var color = new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(14 * opacity), 0, 255));
        float drop = 6f * scale;
        float inset = MathF.Min(radius + drop, MathF.Min(r.Width, r.Height) / 2f);
        var hole = new Rectangle(r.X + inset, r.Y + inset + drop, r.Width - 2f * inset, r.Height - 2f * inset);
        // Outer layers first: each smaller one darkens the middle a little more, so the edge fades out.
        for (int layer = ShadowLayers; layer >= 1; layer--)
        {
            float grow = layer * 1.5f * scale;
            Raylib.DrawRectangleRoundedLinesEx(hole, 0.01f, CornerSegments, inset + grow, color);
        }
    }

    private static void DrawRow(Rectangle r, float y, float height, float inset, RColor top, RColor bottom)
    {
        var color = Lerp(top, bottom, (y + height / 2f - r.Y) / r.Height);
        Raylib.DrawRectangleRec(new Rectangle(r.X + inset, y, r.Width - 2f * inset, height), color);
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor(
            (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
