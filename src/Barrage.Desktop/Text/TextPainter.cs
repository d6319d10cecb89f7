/*
 * Lays out and draws strings from glyph atlases that are created on demand, one per font face and
 * em bucket. Draw and Width both pick a bucket, call Prepare to rasterise missing glyphs, and only
 * then measure, since a glyph absent from its atlas gets the placeholder advance. Layout,
 * measuring and drawing share Advance, so line widths, caret positions and drawn glyphs agree. The
 * atlases and the single TextLayout are reused between calls, and Dispose releases the atlas
 * textures.
 */
using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Barrage.Desktop.Text;

/// <summary>
/// Draws text inside a rectangle, aligned and, when asked, wrapped, glyph by glyph with the font
/// chain, each glyph from the font that covers it.
/// Glyphs are rasterised at a few em sizes and scaled to the size asked for.
/// </summary>
internal sealed class TextPainter : ITextMeasure, IDisposable
{
    private const float LineSpacing = 1.2f;
    private const float MissingGlyphAdvance = 0.62f;
    /// <summary>
    /// Must stay in ascending order, as PickBucket takes the first that is large enough.
    /// </summary>
    private static readonly int[] EmBuckets = [24, 40, 64];

    private readonly FontChain chain;
    /// <summary>
    /// Indexed by face, then bucket; an entry stays null until a text needs that pair.
    /// </summary>
    private readonly GlyphAtlas?[,] atlases;
    /// <summary>
    /// Its line list is overwritten by the next Break, so lines must be used before then.
    /// </summary>
    private readonly TextLayout layout = new();
    /// <summary>
    /// The first face sets the baseline for every line, so lines do not shift when a fallback font
    /// supplies some glyphs.
    /// </summary>
    private readonly float referenceAscent;
    private readonly float referenceDescent;

    public TextPainter(FontChain chain)
    {
        this.chain = chain;
        atlases = new GlyphAtlas?[chain.Faces.Count, EmBuckets.Length];
        var first = chain.Faces.Count > 0 ? chain.Faces[0] : null;
        referenceAscent = first?.Ascent ?? 0.9f;
        referenceDescent = first?.Descent ?? 0.25f;
    }

    /// <summary>Draws the text in the box (screen pixels, top-left origin); returns where a caret after it goes.</summary>
    public Rect Draw(string text, Rect box, float size, TextAnchor alignment, bool wrap, RColor color, RColor? outline)
    {
        int bucket = PickBucket(size);
        Prepare(text, bucket);
        // Without wrapping the limit is infinite, so only newlines break the text.
        layout.Break(text, wrap ? box.width : float.PositiveInfinity, new BucketAdvance(this, bucket, size));
        var lines = layout.Lines;

        float lineHeight = size * LineSpacing;
        float blockHeight = lines.Count * lineHeight;
        float top = Row(alignment) switch
        {
            0 => box.y,
            1 => box.y + (box.height - blockHeight) / 2f,
            _ => box.yMax - blockHeight,
        };
        // Centres the font's height in the line: at size 20 with ascent 0.9 and descent 0.25, the
        // line is 24 and the font 23, so the baseline lies 0.5 + 18 = 18.5 below the line's top.
        float baselineInLine = (lineHeight - (referenceAscent + referenceDescent) * size) / 2f + referenceAscent * size;
        float outlineWidth = MathF.Max(1f, size / 16f);
        Rect caret = default;
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            float x = Column(alignment) switch
            {
                0 => box.x,
                1 => box.x + (box.width - line.Width) / 2f,
                _ => box.xMax - line.Width,
            };
            // Whole-pixel origins keep glyph edges from blurring between pixels.
            x = MathF.Round(x);
            float baseline = MathF.Round(top + n * lineHeight + baselineInLine);
            // Eight copies shifted around the text form the outline; the text itself goes over
            // them afterwards.
            if (outline is { } edge)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0)
                            DrawLine(text, line, x + dx * outlineWidth, baseline + dy * outlineWidth, bucket, size, edge);
            float end = DrawLine(text, line, x, baseline, bucket, size, color);
            // Each line overwrites the caret, so the last one remains. Break yields a line even
            // for empty text, so the caret always has a height.
            caret = new Rect(end, top + n * lineHeight, MathF.Max(1f, size / 12f), lineHeight);
        }
        return caret;
    }

    /// <summary>The width of the text drawn on one line at the size, as <see cref="Draw"/> lays it out.</summary>
    public float Width(string text, float fontSize)
    {
        if (fontSize < 1f || text.Length == 0) return 0f;
        int bucket = PickBucket(fontSize);
        Prepare(text, bucket);
        float width = 0f;
        // Newlines and other control characters add nothing, so text with several lines is
        // measured as if joined.
        for (int i = 0; i < text.Length;) width += Advance(TextLayout.Next(text, ref i), bucket, fontSize);
        return width;
    }

    /// <summary>Glyph textures held now, their pixels, and the glyph loads since the start: for the memory log.</summary>
    public (int textures, long pixels, int loads) AtlasUse()
    {
        int textures = 0, loads = 0;
        long pixels = 0;
        foreach (var atlas in atlases)
        {
            // Loads are counted before the texture check, so an atlas whose load failed still
            // shows up in the total.
            if (atlas is null) continue;
            loads += atlas.Loads;
            if (!atlas.HasTexture) continue;
            textures++;
            pixels += (long)atlas.Texture.Width * atlas.Texture.Height;
        }
        return (textures, pixels, loads);
    }

    public void Dispose()
    {
        foreach (var atlas in atlases) atlas?.Dispose();
    }

    /// <summary>
    /// Alignment values run row by row, three to a row: 4 gives row 1 and column 1, centred both
    /// ways.
    /// </summary>
    private static int Row(TextAnchor a) => (int)a / 3;

    private static int Column(TextAnchor a) => (int)a % 3;

    private static int PickBucket(float size)
    {
        // Half a pixel of enlargement is accepted: 24.5 still uses 24, while 25 goes to 40. Sizes
        // above the last bucket are scaled up from 64.
        for (int i = 0; i < EmBuckets.Length; i++)
            if (EmBuckets[i] >= size - 0.5f) return i;
        return EmBuckets.Length - 1;
    }

    /// <summary>Makes sure every codepoint of the text is rasterised in its font before the text is measured.</summary>
    private void Prepare(string text, int bucket)
    {
        for (int i = 0; i < text.Length;)
        {
            int codepoint = TextLayout.Next(text, ref i);
            if (codepoint < 32) continue;
            int face = chain.FaceFor(codepoint);
            if (face != FontChain.NoFace) Atlas(face, bucket).Want(codepoint);
        }
        // Refreshing after the whole text is collected reloads an atlas once rather than once per
        // new glyph; atlases with nothing new return at once.
        for (int face = 0; face < chain.Faces.Count; face++) atlases[face, bucket]?.Refresh();
    }

    private GlyphAtlas Atlas(int face, int bucket)
    {
        if (atlases[face, bucket] is { } atlas) return atlas;
        atlas = new GlyphAtlas(chain.Faces[face], EmBuckets[bucket]);
        // Seeds the printable ASCII that this face serves, so ordinary text seldom forces a
        // rebuild. Nothing is rasterised until Refresh.
        for (int c = 32; c < 127; c++)
            if (chain.FaceFor(c) == face) atlas.Want(c);
        atlases[face, bucket] = atlas;
        return atlas;
    }

    private float Advance(int codepoint, int bucket, float size)
    {
        if (codepoint < 32) return 0f;
        int face = chain.FaceFor(codepoint);
        if (face == FontChain.NoFace) return MissingGlyphAdvance * size;
        var atlas = Atlas(face, bucket);
        if (!atlas.TryGetGlyph(codepoint, out var glyph, out var source)) return MissingGlyphAdvance * size;
        // A glyph with no advance of its own falls back to its width in the texture. The result is
        // scaled from the bucket: 30 at em 40 becomes 15 at size 20.
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : source.Width;
        return advance * size / atlas.EmSize;
    }

    /// <summary>
    /// Returns the pen position after the last glyph, which Draw uses for the caret.
    /// </summary>
    private float DrawLine(string text, TextLine line, float x, float baseline, int bucket, float size, RColor color)
    {
        for (int i = line.Start; i < line.End;)
        {
            int codepoint = TextLayout.Next(text, ref i);
            if (codepoint < 32) continue;
            DrawGlyph(codepoint, x, baseline, bucket, size, color);
            x += Advance(codepoint, bucket, size);
        }
        return x;
    }

    private void DrawGlyph(int codepoint, float x, float baseline, int bucket, float size, RColor color)
    {
        if (codepoint == ' ') return;
        int face = chain.FaceFor(codepoint);
        if (face == FontChain.NoFace || !Atlas(face, bucket).TryGetGlyph(codepoint, out var glyph, out var source))
        {
            DrawMissingGlyph(x, baseline, size, color);
            return;
        }
        var atlas = Atlas(face, bucket);
        float scale = size / atlas.EmSize;
        float pad = atlas.Padding;
        // Glyph offsets count from the top of their own font, so this face's ascent, not the
        // reference one, brings them onto the shared baseline.
        float top = baseline - chain.Faces[face].Ascent * size;
        // Source and target both grow by the padding, which leaves the glyph in place but keeps
        // its smoothed edges from being cut off.
        var from = new Rectangle(source.X - pad, source.Y - pad, source.Width + 2 * pad, source.Height + 2 * pad);
        var to = new Rectangle(x + (glyph.OffsetX - pad) * scale, top + (glyph.OffsetY - pad) * scale, from.Width * scale, from.Height * scale);
        Raylib.DrawTexturePro(atlas.Texture, from, to, Vector2.Zero, 0f, color);
    }

    private static void DrawMissingGlyph(float x, float baseline, float size, RColor color)
    {
        // At size 20 the box starts 1.6 after the pen and is 9.2 wide; with the placeholder
        // advance of 12.4 that leaves 1.6 on the right too.
        var box = new Rectangle(x + 0.08f * size, baseline - 0.7f * size, 0.46f * size, 0.7f * size);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, size / 16f), color);
    }

    /// <summary>Glyph advances at one size bucket and pixel size, for the layout.</summary>
    private readonly struct BucketAdvance(TextPainter painter, int bucket, float size) : IGlyphAdvance
    {
        public float Advance(int codepoint) => painter.Advance(codepoint, bucket, size);
    }
}
