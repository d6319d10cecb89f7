/*
 * Builds glyph atlases from the installed fonts and checks that every requested glyph gets a
 * non-empty rectangle in the texture. The order matters: the shared window is opened first, since
 * textures need its graphics context, then glyphs are requested with Want, Refresh builds them,
 * and only then are they looked up. The collection keeps these tests from running beside others
 * that use raylib.
 */
using Barrage.Desktop.Text;

namespace Barrage.Desktop.Tests;

[Collection(RaylibInProcess.Name)]
public class GlyphAtlasTests(RaylibInProcess.HiddenWindow window)
{
    [DisplayTheory]
    [InlineData("最高", 24)]
    [InlineData("最高", 40)]
    [InlineData("最高", 64)]
    [InlineData("最高分", 40)]
    [InlineData("高最分得", 40)]
    [InlineData("高最分得", 64)]
    public void Every_glyph_of_a_small_set_of_large_glyphs_gets_its_place_in_the_texture(string text, int emSize)
    {
        var chain = FontChain.Load(FontLocator.FindChain());
        // The first character picks the face for the whole text, so each test string must be
        // covered by a single font.
        int face = chain.FaceFor(text[0]);
        Assert.NotEqual(FontChain.NoFace, face);

        window.EnsureOpen();
        using var atlas = new GlyphAtlas(chain.Faces[face], emSize);
        foreach (char c in text) atlas.Want(c);
        atlas.Refresh();
        foreach (char c in text)
        {
            Assert.True(atlas.TryGetGlyph(c, out _, out var source), $"no glyph for {c}");
            Assert.True(source.Width > 0 && source.Height > 0, $"the glyph for {c} has no place in the texture");
        }
    }

    [EmojiFontFact(window: true)]
    public void Emoji_outside_the_basic_plane_are_drawn_from_the_emoji_font()
    {
        var chain = FontChain.Load(FontLocator.FindChain());
        int[] emoji = [.. "🎯🚀👍🔥".EnumerateRunes().Select(r => r.Value)];
        int face = chain.FaceFor(emoji[0]);
        // One atlas draws from one face, so the emoji must share it before a single atlas can
        // serve them all.
        Assert.All(emoji, codepoint => Assert.Equal(face, chain.FaceFor(codepoint)));

        window.EnsureOpen();
        using var atlas = new GlyphAtlas(chain.Faces[face], 40);
        foreach (int codepoint in emoji) atlas.Want(codepoint);
        atlas.Refresh();
        foreach (int codepoint in emoji)
        {
            Assert.True(atlas.TryGetGlyph(codepoint, out _, out var source), $"no glyph for U+{codepoint:X}");
            Assert.True(source.Width > 0 && source.Height > 0, $"the glyph for U+{codepoint:X} is blank");
        }
    }
}
