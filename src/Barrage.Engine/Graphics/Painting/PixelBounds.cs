namespace Barrage.Engine.Graphics.Painting;

/// <summary>A block of whole pixels: columns X0 up to but not including X1, rows Y0 up to Y1.</summary>
internal readonly record struct PixelBounds(int X0, int Y0, int X1, int Y1)
{
    public static PixelBounds Of(Picture picture) => new(0, 0, picture.Width, picture.Height);

    /// <summary>The pixels whose centres lie inside the rectangle.</summary>
    public static PixelBounds Of(Rect rect) =>
        new((int)MathF.Round(rect.x), (int)MathF.Round(rect.y), (int)MathF.Round(rect.xMax), (int)MathF.Round(rect.yMax));

    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);
    public bool IsEmpty => Width == 0 || Height == 0;

    public PixelBounds Intersect(PixelBounds o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public Rect ToRect() => new(X0, Y0, Width, Height);
}
