using System.Numerics;
using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// Paints anti-aliased shapes onto a picture, blended over what is already there. Coordinates are
/// pixels with y down; pixel (x, y) covers the square from (x, y) to (x + 1, y + 1). Nothing is
/// painted outside <see cref="Clip"/>.
/// </summary>
public sealed class Painter
{
    private readonly CoverageRasterizer rasterizer = new();
    private PixelBounds clip;

    public Painter(Picture target)
    {
        Target = target;
        clip = PixelBounds.Of(target);
    }

    public Picture Target { get; }

    /// <summary>The pixels that painting may change; set to a rectangle to paint only inside it.</summary>
    public Rect Clip
    {
        get => clip.ToRect();
        set => clip = PixelBounds.Of(value).Intersect(PixelBounds.Of(Target));
    }

    public void ResetClip() => clip = PixelBounds.Of(Target);

    /// <summary>Sets every pixel inside the clip to the colour, without blending.</summary>
    public void Clear(Color color)
    {
        for (int y = clip.Y0; y < clip.Y1; y++)
            for (int x = clip.X0; x < clip.X1; x++) Target.SetPixel(x, y, color);
        Target.MarkChanged();
    }

    public void Fill(VectorPath path, Color color, FillRule rule = FillRule.NonZero) => Fill(path, new SolidPaint(color), rule);

    public void Fill(VectorPath path, IPaint paint, FillRule rule = FillRule.NonZero)
    {
        var pixels = Target.Pixels;
        int width = Target.Width;
        bool sameAlongRows = paint.VariesOnlyWithY;
        rasterizer.Rasterize(path, rule, clip, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y, int x0, int x1, float[] coverage) =>
        {
            int rowStart = y * width * 4;
            if (sameAlongRows)
            {
                PixelBlend.Row(pixels, rowStart, coverage, x0, x1, paint.ColorAt(x0 + 0.5f, y + 0.5f));
                return;
            }
            for (int x = x0; x < x1; x++)
            {
                float c = coverage[x];
                if (c > PixelBlend.Invisible) PixelBlend.Over(pixels, rowStart + x * 4, paint.ColorAt(x + 0.5f, y + 0.5f), MathF.Min(c, 1f));
            }
        });
        Target.MarkChanged();
    }

    /// <summary>Fills the path and draws its outline over the edge, the usual cartoon look.</summary>
    public void FillOutlined(VectorPath path, IPaint fill, float outlineWidth, Color outline)
    {
        Fill(path, fill);
        Stroke(path, outlineWidth, outline);
    }

    public void FillOutlined(VectorPath path, Color fill, float outlineWidth, Color outline) =>
        FillOutlined(path, new SolidPaint(fill), outlineWidth, outline);

    /// <summary>Draws every contour of the path as a line of the given width centred on its edges.</summary>
    public void Stroke(VectorPath path, float width, Color color) => Fill(Stroker.Outline(path, width), color);

    public void StrokePolyline(IReadOnlyList<Vector2> points, float width, Color color, bool closed = false) =>
        Fill(Stroker.Polyline(points, width, closed), color);

    public void StrokeLine(Vector2 from, Vector2 to, float width, Color color) => StrokePolyline([from, to], width, color);

    /// <summary>Keeps what is painted only inside the path: alpha is multiplied by the path's coverage (soft edges included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void KeepInside(VectorPath path, FillRule rule = FillRule.NonZero)
    {
        var mask = new float[clip.Width * clip.Height];
        var area = clip;
        rasterizer.Rasterize(path, rule, clip, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y, int x0, int x1, float[] coverage) =>
        {
            int row = (y - area.Y0) * area.Width - area.X0;
            for (int x = x0; x < x1; x++) mask[row + x] = MathF.Min(coverage[x], 1f);
        });
        var pixels = Target.Pixels;
        for (int y = area.Y0; y < area.Y1; y++)
        {
            int maskRow = (y - area.Y0) * area.Width - area.X0, alpha = (y * Target.Width) * 4 + 3;
            for (int x = area.X0; x < area.X1; x++) pixels[alpha + x * 4] = (byte)(pixels[alpha + x * 4] * mask[maskRow + x] + 0.5f);
        }
        Target.MarkChanged();
    }

    /// <summary>Paints with <paramref name="draw"/> as if on a fresh layer that is then cut to the mask and blended over this picture.</summary>
    public void PaintInside(VectorPath mask, Action<Painter> draw, FillRule rule = FillRule.NonZero)
    {
        var layerPainter = new Painter(new Picture(Target.Name + " layer", Target.Width, Target.Height, Target.PixelsPerUnit)) { clip = clip };
        draw(layerPainter);
        layerPainter.KeepInside(mask, rule);
        DrawPicture(layerPainter.Target, 0, 0);
    }

    /// <summary>Blends another picture over this one with its top-left corner at pixel (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawPicture(Picture source, int x, int y, float opacity = 1f)
    {
        var area = clip.Intersect(new PixelBounds(x, y, x + source.Width, y + source.Height));
        var src = source.Pixels;
        var dst = Target.Pixels;
        for (int ty = area.Y0; ty < area.Y1; ty++)
            for (int tx = area.X0; tx < area.X1; tx++)
            {
                int s = ((ty - y) * source.Width + tx - x) * 4;
                if (src[s + 3] == 0) continue;
                var color = new Color(src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f, src[s + 3] / 255f);
                PixelBlend.Over(dst, (ty * Target.Width + tx) * 4, color, opacity);
            }
        Target.MarkChanged();
    }

    /// <summary>A blurred copy of the shape in the given colour, moved by the offset, painted under whatever comes next.</summary>
    public void SoftShadow(VectorPath path, Color color, float blurRadius, Vector2 offset)
    {
        int radius = Math.Max(1, (int)MathF.Round(blurRadius));
        var bounds = path.Bounds();
        int margin = radius * 3 + 2;
        int left = (int)MathF.Floor(bounds.x) - margin, top = (int)MathF.Floor(bounds.y) - margin;
        var layer = new Picture("shadow", (int)MathF.Ceiling(bounds.width) + 2 * margin, (int)MathF.Ceiling(bounds.height) + 2 * margin);
        new Painter(layer).Fill(path.Translated(-left, -top), color);
        BoxBlur.Apply(layer, radius);
        DrawPicture(layer, left + (int)MathF.Round(offset.X), top + (int)MathF.Round(offset.Y));
    }
}
