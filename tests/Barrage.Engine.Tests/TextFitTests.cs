/*
 * Checks how text too wide for its space is shortened with an ellipsis, first through TextFit
 * directly and then through a Text label. The direct cases use Monospace, which makes a width
 * equal to a count of visible characters, and the label case uses the estimated measure.
 */
using Barrage.Engine.UI;

namespace Barrage.Engine.Tests;

public class TextFitTests
{
    /// <summary>Every character one em wide, so widths read as character counts.</summary>
    private sealed class Monospace : ITextMeasure
    {
        /// <summary>
        /// Counts text elements, not UTF-16 units: an e with a combining accent is two units but
        /// one element, and so has width 1 at size 1.
        /// </summary>
        public float Width(string text, float fontSize) => new System.Globalization.StringInfo(text).LengthInTextElements * fontSize;
    }

    /// <summary>
    /// The ellipsis takes part of the width: 5 leaves room for four letters of "Alexandra". "Ann
    /// Lee Smith" also loses the space before the cut. The ellipsis is returned even when it is
    /// wider than the space, as at 0.5, but an empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("Alice", 5f, "Alice")]
    [InlineData("Alexandra", 5f, "Alex…")]
    [InlineData("Ann Lee Smith", 5f, "Ann…")]
    [InlineData("Alexandra", 1f, "…")]
    [InlineData("Alexandra", 0.5f, "…")]
    [InlineData("", 0f, "")]
    // An accented letter written as a letter and a combining mark, and an emoji with a skin tone, stay whole.
    [InlineData("Ne\u0301ne\u0301ne\u0301", 3f, "Ne\u0301…")]
    [InlineData("👍🏽👍🏽👍🏽", 2f, "👍🏽…")]
    public void A_text_too_wide_keeps_whole_characters_and_ends_in_an_ellipsis(string text, float width, string shown)
    {
        Assert.Equal(shown, TextFit.Ellipsize(text, width, 1f, new Monospace()));
    }

    [Fact]
    public void A_label_with_ellipsis_shows_its_text_cut_to_its_width_and_keeps_the_whole_text()
    {
        Text label = null!;
        using var game = TestGames.WithScene(_ =>
        {
            var obj = new Engine.Core.GameObject("label");
            obj.AddComponent(new RectTransform { sizeDelta = new System.Numerics.Vector2(100f, 30f) });
            label = obj.AddComponent(new Text { text = "vm1234567 the very long name", fontSize = 18f, ellipsis = true });
        });
        using var scope = game.Context.Enter();

        string shown = label.Shown(EstimatedTextMeasure.Instance);
        Assert.EndsWith(TextFit.Ellipsis, shown);
        // The upper bound is the label's width. The lower one catches a cut that throws away far
        // more than needed.
        Assert.InRange(EstimatedTextMeasure.Instance.Width(shown, 18f), 50f, 100f);
        Assert.Equal("vm1234567 the very long name", label.text);
        // The cut is worked out on request and never stored in the text, so switching it off
        // brings back the full string.
        label.ellipsis = false;
        Assert.Equal(label.text, label.Shown(EstimatedTextMeasure.Instance));
    }
}
