/*
 * Checks where TextLayout.Break cuts a string, with an advance that gives each code point the same
 * width, so a pixel limit reads as a count of characters. Break leaves its result in Lines as
 * Start and End indices into the string it was given, so the tests slice that same string to
 * compare words.
 */
using Barrage.Desktop.Text;

namespace Barrage.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph is 10 px wide, so a limit of 55 px holds five.</summary>
    private readonly struct TenPixels : IGlyphAdvance
    {
        public float Advance(int codepoint) => 10f;
    }

    /// <summary>
    /// At 45 px "ab   cd" breaks at its run of spaces and all three vanish, while "abcdefgh" has no
    /// space and is cut after its fifth glyph.
    /// </summary>
    [Theory]
    [InlineData("", float.PositiveInfinity, new[] { "" })]
    [InlineData("one line only", float.PositiveInfinity, new[] { "one line only" })]
    [InlineData("two\nlines", float.PositiveInfinity, new[] { "two", "lines" })]
    [InlineData("ab cd ef", 55f, new[] { "ab cd", "ef" })]
    [InlineData("ab   cd", 45f, new[] { "ab", "cd" })]
    [InlineData("abcdefgh", 55f, new[] { "abcde", "fgh" })]
    [InlineData("得分最高分得分", 55f, new[] { "得分最高分", "得分" })]
    [InlineData("Điểm: 得分最高分", 65f, new[] { "Điểm:", "得分最高分" })]
    [InlineData("得分abcd", 55f, new[] { "得分", "abcd" })]
    [InlineData("a\n\nb", 55f, new[] { "a", "", "b" })]
    public void Lines_break_at_newlines_spaces_and_ideographs(string text, float maxWidth, string[] expected)
    {
        var layout = new TextLayout();

        layout.Break(text, maxWidth, new TenPixels());

        Assert.Equal(expected, layout.Lines.Select(l => text[l.Start..l.End]).ToArray());
    }

    [Fact]
    public void A_wrapped_line_is_as_wide_as_its_glyphs_without_the_space_at_the_break()
    {
        var layout = new TextLayout();

        layout.Break("abc de", 45f, new TenPixels());

        Assert.Equal([30f, 20f], layout.Lines.Select(l => l.Width).ToArray());
    }

    [Fact]
    public void A_character_outside_the_basic_plane_stays_whole()
    {
        var layout = new TextLayout();
        string text = "ab😀cd";

        // The emoji is two UTF-16 units but one 10 px advance, so "😀c" takes 20 of the 25 px.
        layout.Break(text, 25f, new TenPixels());

        Assert.Equal(["ab", "😀c", "d"], layout.Lines.Select(l => text[l.Start..l.End]).ToArray());
    }
}
