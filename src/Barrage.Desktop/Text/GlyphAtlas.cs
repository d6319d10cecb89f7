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

    /// <summary>Whether a texture is loaded now.</summary>
    public bool HasTexture => hasFont;

    /// <summary>Times the glyphs were rasterised into a new texture, counting loads tried and dropped.</summary>
    public int Loads { get; private set; }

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
        Unload();
        var codepoints = wanted.ToArray();
        // The window library sizes its glyph texture from an estimate that is too small for a
        // handful of large glyphs, and glyphs that do not fit come out empty. Asking for the set
        // several times over only grows the texture (a repeated glyph is the same glyph), so the
        // load is repeated with more copies until every glyph has its place.
        for (int copies = Math.Max(1, MinimumGlyphs / Math.Max(1, codepoints.Length)); copies <= MaximumCopies; copies *= 2)
        {
            var asked = Repeat(codepoints, copies);
            var next = Raylib.LoadFontFromMemory(FileType(face.Path), face.Data, (int)MathF.Round(EmSize * face.LoadScale), asked, asked.Length);
            Loads++;
            if (next.Texture.Id == 0 || next.GlyphCount == 0 || next.Glyphs == null)
            {
                // What a failed load returns (glyph images without a texture) is still ours to free;
                // the library never frees its own default font this way.
                Raylib.UnloadFont(next);
                return;
            }
            if (EveryGlyphPlaced(next) || copies * 2 > MaximumCopies)
            {
                Keep(next);
                return;
            }
            Raylib.UnloadFont(next);
        }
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

    private const int MinimumGlyphs = 32;
    private const int MaximumCopies = 64;

    private void Keep(Font loaded)
    {
        font = loaded;
        hasFont = true;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Recs[i].Width > 0 || !glyphIndex.ContainsKey(font.Glyphs[i].Value))
                glyphIndex[font.Glyphs[i].Value] = i;
    }

    private static bool EveryGlyphPlaced(Font loaded)
    {
        for (int i = 0; i < loaded.GlyphCount; i++)
            if (loaded.Glyphs[i].Image.Width > 0 && loaded.Recs[i].Width <= 0) return false;
        return true;
    }

    private static int[] Repeat(int[] codepoints, int copies)
    {
        var repeated = new int[codepoints.Length * copies];
        for (int c = 0; c < copies; c++) codepoints.CopyTo(repeated, c * codepoints.Length);
        return repeated;
    }

    private void Unload()
    {
        if (hasFont) Raylib.UnloadFont(font);
        hasFont = false;
        glyphIndex.Clear();
    }

    private static string FileType(string path) =>
        path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
}
