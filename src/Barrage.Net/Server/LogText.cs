using System.Globalization;
using System.Text;

namespace Barrage.Net.Server;

/// <summary>
/// Makes one log entry one line. Nick names, room names and the other texts peers send end up in
/// the server's log; a line break or control character in them could forge a line of its own, so
/// line breaks, tabs and other control characters are written as escapes, and the backslash too,
/// so that an escape in the log always comes from this class.
/// </summary>
public static class LogText
{
    private const char LineSeparator = '\u2028';
    private const char ParagraphSeparator = '\u2029';

    public static string Escape(string line)
    {
        if (!line.Any(NeedsEscape))
            return line;
        var escaped = new StringBuilder(line.Length + 16);
        foreach (char c in line)
        {
            switch (c)
            {
                case '\\': escaped.Append(@"\\"); break;
                case '\n': escaped.Append(@"\n"); break;
                case '\r': escaped.Append(@"\r"); break;
                case '\t': escaped.Append(@"\t"); break;
                case var other when NeedsEscape(other):
                    escaped.Append(@"\u").Append(((int)other).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default: escaped.Append(c); break;
            }
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => c == '\\' || char.IsControl(c) || c is LineSeparator or ParagraphSeparator;
}
