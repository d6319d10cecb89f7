using Raylib_cs;

namespace Barrage.Desktop.Text;

/// <summary>
/// The glyphs of one font at one size, rasterised into a texture. It starts with the codepoints
/// it is asked for and is rebuilt with the grown set when new ones appear, since the window
/// library draws only codepoints that were loaded.
/// </summary>
internal sealed unsafe class GlyphAtlas(FontFace face, int emSize) : IDisposable
{
    private readonly HashSet<int> wanted = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private Font font;
    private bool hasFont;
    private bool dirty;

    /// <summary>The em size in pixels that the glyph metrics are measured at.</summary>
    public int EmSize { get; } = emSize;

    public Texture2D Texture => font.Texture;

    public int Padding => font.GlyphPadding;

    /// <summary>Adds a codepoint to the set; it is rasterised at the next <see cref="Refresh"/>.</summary>
    public void Want(int codepoint)
    {
        if (wanted.Add(codepoint)) dirty = true;
    }

    public void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        var codepoints = wanted.ToArray();
        var next = Raylib.LoadFontFromMemory(FileType(face.Path), face.Data, (int)MathF.Round(EmSize * face.LoadScale), codepoints, codepoints.Length);
        Unload();
        if (next.Texture.Id == 0 || next.GlyphCount == 0 || next.Glyphs == null) return;
        font = next;
        hasFont = true;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
    }

    /// <summary>The glyph's metrics and its place in the texture, in pixels at <see cref="EmSize"/>.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph, out Rectangle source)
    {
        if (hasFont && glyphIndex.TryGetValue(codepoint, out int i))
        {
            glyph = font.Glyphs[i];
            source = font.Recs[i];
            return true;
        }
        glyph = default;
        source = default;
        return false;
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        if (hasFont) Raylib.UnloadFont(font);
        hasFont = false;
        glyphIndex.Clear();
    }

    private static string FileType(string path) =>
        path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
}
