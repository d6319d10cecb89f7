using System.Buffers;
using System.Globalization;
using System.Text;

namespace Barrage.Net.Protocol;

/// <summary>
/// What a nick or room name may hold. Names are shown to other players, so characters that draw
/// nothing or rearrange the text around them are removed: control characters, bidirectional
/// embeddings, overrides and marks, zero-width spaces and joiners, the byte-order mark and the other
/// format characters, blank fillers, noncharacters and lone surrogate halves. Every kind of space
/// and line break becomes a plain space, the ends are trimmed, and a run of combining marks is cut
/// to a few, enough for any script but not for a tower over the text around it. A name with nothing
/// but spaces and marks left is empty. Letters of every script, combining marks (Vietnamese tones)
/// and emoji with their variation selectors stay. The server cleans every name it is sent; the
/// client cleans the local nick the same way, so its own view matches what others see.
/// </summary>
public static class NameRules
{
    /// <summary>Vietnamese stacks two marks on a letter; Thai, Tibetan and Hebrew with its points a few more.</summary>
    public const int MaxMarksInARow = 4;

    /// <summary>Room names are unique under this comparison, applied to cleaned names.</summary>
    public static StringComparer RoomNameComparer { get; } = StringComparer.OrdinalIgnoreCase;

    public static string CleanNickName(string name) => Clean(name, ProtocolLimits.MaxNickNameLength);

    public static string CleanRoomName(string name) => Clean(name, ProtocolLimits.MaxRoomNameLength);

    /// <summary>Cleans a name and cuts it to the length, never between the halves of a surrogate pair.</summary>
    public static string Clean(string name, int maxLength)
    {
        var kept = new StringBuilder(Math.Min(name.Length, maxLength));
        bool visible = false;
        int marks = 0;
        foreach (var rune in Runes(name))
        {
            if (IsRemoved(rune))
                continue;
            var shown = Rune.IsWhiteSpace(rune) ? new Rune(' ') : rune;
            if (shown.Value == ' ' && kept.Length == 0)
                continue;
            bool isMark = IsMark(shown);
            marks = isMark ? marks + 1 : 0;
            if (marks > MaxMarksInARow)
                continue;
            if (kept.Length + shown.Utf16SequenceLength > maxLength)
                break;
            kept.Append(shown.ToString());
            visible |= shown.Value != ' ' && !isMark;
        }
        return visible ? kept.ToString().TrimEnd(' ') : "";
    }

    /// <summary>The text's characters, with a lone surrogate half as the replacement character, which is removed.</summary>
    private static IEnumerable<Rune> Runes(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != OperationStatus.Done)
                rune = Rune.ReplacementChar;
            i += used;
            yield return rune;
        }
    }

    private static bool IsRemoved(Rune rune) =>
        rune == Rune.ReplacementChar || IsNoncharacter(rune.Value) || IsBlankFiller(rune.Value)
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format && !Rune.IsWhiteSpace(rune);

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsNoncharacter(int value) => value is >= 0xFDD0 and <= 0xFDEF || (value & 0xFFFE) == 0xFFFE;

    /// <summary>
    /// Characters of other categories that draw nothing: the combining grapheme joiner, the Hangul
    /// fillers, the Khmer inherent vowels, the Mongolian free variation selectors and the blank
    /// Braille pattern, all favourites for names that look empty.
    /// </summary>
    private static bool IsBlankFiller(int value) =>
        value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or 0x2800 or 0x3164 or 0xFFA0;
}
