using System.Text;

namespace Barrage.Desktop.Text;

/// <summary>
/// Breaks text into lines: at newlines always, and when a line would grow wider than the limit,
/// at the last space or next to an ideograph (Chinese, Japanese and Korean text has no spaces),
/// or inside a word that is wider than the whole line. The list is reused from call to call.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lines = new();

    public IReadOnlyList<TextLine> Lines => lines;

    public void Break<TMeasure>(string text, float maxWidth, TMeasure measure) where TMeasure : IGlyphAdvance
    {
        lines.Clear();
        int lineStart = 0, breakEnd = -1, breakResume = 0;
        float width = 0f, breakWidth = 0f;
        bool afterSpace = false;
        for (int i = 0; i < text.Length;)
        {
            int at = i;
            int codepoint = Next(text, ref i);
            if (codepoint == '\n')
            {
                lines.Add(new TextLine(lineStart, at, width));
                (lineStart, width, breakEnd, afterSpace) = (i, 0f, -1, false);
                continue;
            }
            float advance = codepoint < 32 ? 0f : measure.Advance(codepoint);
            bool space = codepoint == ' ';
            if (!space && width + advance > maxWidth && at > lineStart)
            {
                bool beforeIdeograph = IsIdeograph(codepoint) && !afterSpace;
                if (!beforeIdeograph && breakEnd > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakEnd, breakWidth));
                    i = breakResume;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, at, width));
                    i = at;
                }
                (lineStart, width, breakEnd, afterSpace) = (i, 0f, -1, false);
                continue;
            }
            if (space && !afterSpace) (breakEnd, breakWidth) = (at, width);
            if (space) breakResume = i;
            afterSpace = space;
            width += advance;
            if (IsIdeograph(codepoint)) (breakEnd, breakWidth, breakResume) = (i, width, i);
        }
        lines.Add(new TextLine(lineStart, text.Length, width));
    }

    /// <summary>The codepoint at <paramref name="i"/>, moving past it; a lone surrogate reads as U+FFFD.</summary>
    public static int Next(string text, ref int i)
    {
        Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
        i += Math.Max(1, used);
        return rune.Value;
    }

    private static bool IsIdeograph(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
