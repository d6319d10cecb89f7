namespace Barrage.Engine.Graphics;

/// <summary>
/// A picture painted in memory: straight-alpha RGBA bytes, row by row from the top. The renderer
/// uploads it once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, float pixelsPerUnit = 16f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>How many pixels make one world unit when the picture is a sprite of natural size.</summary>
    public float PixelsPerUnit { get; set; }

    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing pixels so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
