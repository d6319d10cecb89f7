/*
 * Checks how a codepoint finds its font: coverage ranges say what a face contains, and the chain
 * returns the index of the first face that covers the codepoint, or NoFace. Some tests use made-up
 * faces with chosen ranges, while others load the fonts installed on the machine and depend on
 * them. The reader and the merging of ranges are tested on their own.
 */
using Barrage.Desktop.Text;

namespace Barrage.Desktop.Tests;

public class FontChainTests
{
    private const int LatinA = 'A';
    private const int VietnameseO = 0x01A1; // ơ
    private const int Ideograph = 0x6700; // 最
    private const int PrivateUse = 0xE000;
    private const int DirectHit = 0x1F3AF; // 🎯, which the Latin font lacks

    [Fact]
    public void Each_codepoint_goes_to_the_first_font_that_covers_it()
    {
        // Both faces cover the letter A, so only their order decides that face 0 gets it. 0x01A1
        // lies in the first face's second range, 0x6700 only in the second face, and 0xE000 in
        // neither.
        var latin = Face("latin.ttf", (32, 126), (0x0100, 0x024F));
        var cjk = Face("cjk.ttf", (0x20, 0x7E), (0x4E00, 0x9FFF));
        var chain = new FontChain([latin, cjk]);

        Assert.Equal(0, chain.FaceFor(LatinA));
        Assert.Equal(0, chain.FaceFor(VietnameseO));
        Assert.Equal(1, chain.FaceFor(Ideograph));
        Assert.Equal(FontChain.NoFace, chain.FaceFor(PrivateUse));
    }

    [Fact]
    public void Installed_fonts_route_Latin_and_Vietnamese_to_the_Latin_font_and_Chinese_to_the_fallback()
    {
        var chain = FontChain.Load(FontLocator.FindChain());
        Assert.True(chain.Faces.Count >= 2, "DejaVu Sans and Droid Sans Fallback should be installed (scripts/install-packages.sh).");

        int latin = chain.FaceFor(LatinA);
        int cjk = chain.FaceFor(Ideograph);

        Assert.Contains("DejaVuSans", chain.Faces[latin].Path);
        Assert.Equal(latin, chain.FaceFor(VietnameseO));
        Assert.NotEqual(latin, cjk);
        Assert.NotEqual(FontChain.NoFace, cjk);
        Assert.All("得分最高分:".EnumerateRunes(), r => Assert.NotEqual(FontChain.NoFace, chain.FaceFor(r.Value)));
    }

    [EmojiFontFact]
    public void Installed_fonts_route_emoji_to_the_emoji_font_after_the_Latin_and_Chinese_ones()
    {
        var chain = FontChain.Load(FontLocator.FindChain());

        int emoji = chain.FaceFor(DirectHit);

        Assert.NotEqual(FontChain.NoFace, emoji);
        Assert.Contains("Symbola", chain.Faces[emoji].Path);
        Assert.True(emoji > chain.FaceFor(LatinA) && emoji > chain.FaceFor(Ideograph), "the emoji font comes after the Latin and Chinese fonts");
        // Emoji take two chars each in a string, so the text is walked by runes; single chars
        // would be surrogate halves that no font maps.
        Assert.All("Ace😀🎯🚀👍🔥".EnumerateRunes(), r => Assert.NotEqual(FontChain.NoFace, chain.FaceFor(r.Value)));
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12 })] // "ttcf": a collection
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // claims nine tables, has none
    [InlineData(new byte[] { 1, 2, 3 })]
    public void Files_that_are_not_single_fonts_are_refused(byte[] data)
    {
        // Unusable data gives null, not an exception, even when it is only three bytes long.
        Assert.Null(TrueTypeReader.Read("broken.ttf", data));
    }

    [Theory]
    [InlineData(0x40, false)]
    [InlineData(0x41, true)]
    [InlineData(0x5A, true)]
    [InlineData(0x5B, true)]
    [InlineData(0x60, true)]
    [InlineData(0x61, false)]
    public void Coverage_merges_touching_ranges(int codepoint, bool covered)
    {
        // The ranges are given out of order, and 0x5A and 0x5B are neighbours with both ends
        // included, so they become the single range 0x41 to 0x60.
        var coverage = new CodepointCoverage([(0x5B, 0x60), (0x41, 0x5A)]);

        Assert.Equal(1, coverage.RangeCount);
        Assert.Equal(covered, coverage.Contains(codepoint));
    }

    /// <summary>
    /// The tests that use this face depend on its ranges alone; the remaining values are fixed
    /// fillers.
    /// </summary>
    private static FontFace Face(string path, params (int, int)[] ranges) =>
        new(path, [], new CodepointCoverage(ranges), 0.9f, 0.25f);
}
