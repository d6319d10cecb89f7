using System.Globalization;

namespace Barrage.Engine.UI;

/// <summary>
/// Fits a line of text into a width: a text that is too wide keeps as many whole characters as
/// leave room for "…" after them. Characters are what the reader sees (a letter with its accents,
/// an emoji with its modifiers), so a cut never splits one.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    public static string Ellipsize(string text, float width, float fontSize, ITextMeasure measure)
    {
        if (text.Length == 0 || measure.Width(text, fontSize) <= width) return text;
        var ends = CharacterEnds(text);
        // The longest start of the text that fits with the ellipsis after it: widths only grow
        // as characters are added, so a binary search finds it.
        int low = 0, high = ends.Count - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure.Width(Cut(text, ends[mid]), fontSize) <= width) low = mid;
            else high = mid - 1;
        }
        return Cut(text, ends[low]);
    }

    private static string Cut(string text, int length) => length == 0 ? Ellipsis : text[..length].TrimEnd() + Ellipsis;

    /// <summary>0, then the end of each character of the text, in order.</summary>
    private static List<int> CharacterEnds(string text)
    {
        var ends = new List<int> { 0 };
        var characters = StringInfo.GetTextElementEnumerator(text);
        while (characters.MoveNext()) ends.Add(characters.ElementIndex + ((string)characters.Current).Length);
        return ends;
    }
}
