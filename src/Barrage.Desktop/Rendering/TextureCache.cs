using Barrage.Engine.Graphics;
using Raylib_cs;

namespace Barrage.Desktop.Rendering;

/// <summary>
/// One texture per picture, uploaded on first use and again when the picture's pixels change.
/// Textures of pictures not drawn for a while are let go, so pictures made for a scene that
/// has ended do not pile up.
/// </summary>
internal sealed class TextureCache(ITextureUploader uploader) : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<Picture, Entry> entries = new();
    private readonly List<Picture> idle = new();
    private int frame;

    /// <summary>Textures held on the graphics card now.</summary>
    public int LiveTextures => entries.Count;

    /// <summary>Pictures uploaded as new textures since the start (a re-upload after a release counts again).</summary>
    public long Uploads { get; private set; }

    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = new Entry { Texture = uploader.Upload(picture), Version = picture.Version };
            entries[picture] = entry;
            Uploads++;
        }
        else if (entry.Version != picture.Version)
        {
            uploader.Update(entry.Texture, picture);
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
            uploader.Unload(entries[picture].Texture);
            entries.Remove(picture);
        }
        idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) uploader.Unload(entry.Texture);
        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsedFrame;
    }
}
