using Barrage.Engine.Graphics;
using Raylib_cs;

namespace Barrage.Desktop.Rendering;

/// <summary>
/// One texture per picture, uploaded on first use and again when the picture's pixels change.
/// Textures of pictures not drawn for a while are let go, so pictures made for a scene that
/// has ended do not pile up.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<Picture, Entry> entries = new();
    private readonly List<Picture> idle = new();
    private int frame;

    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = new Entry { Texture = Upload(picture), Version = picture.Version };
            entries[picture] = entry;
        }
        else if (entry.Version != picture.Version)
        {
            Raylib.UpdateTexture(entry.Texture, picture.Pixels);
            entry.Version = picture.Version;
        }
        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    /// <summary>Called once a frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % IdleFramesBeforeRelease != 0) return;
        foreach (var (picture, entry) in entries)
            if (frame - entry.LastUsedFrame > IdleFramesBeforeRelease) idle.Add(picture);
        foreach (var picture in idle)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
        idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        Texture2D texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The window library repeats textures by default, so filtering at one edge of a sprite
        // would blend in the opposite edge: a thin line over the top of every hill tile.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsedFrame;
    }
}
