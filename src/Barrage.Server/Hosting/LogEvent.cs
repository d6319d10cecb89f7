using System.Collections;
using System.Globalization;
using System.Text;

namespace Barrage.Server.Hosting;

/// <summary>
/// One event of the server's log: a stable name and its fields. The JSON formatter writes the
/// fields as the entry's state; the text formatter writes them as key=value, quoting values that
/// hold spaces, quotes or an equals sign.
/// </summary>
internal sealed class LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> fields) : IReadOnlyList<KeyValuePair<string, object?>>
{
    public string Name { get; } = name;

    public int Count => fields.Count + 1;

    public KeyValuePair<string, object?> this[int index] => index == 0 ? new("event", Name) : fields[index - 1];

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The fields after the name, as the text log shows them.</summary>
    public string Fields
    {
        get
        {
            var text = new StringBuilder();
            foreach (var (key, value) in fields)
            {
                if (text.Length > 0)
                    text.Append(' ');
                text.Append(key).Append('=').Append(Quote(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
            }
            return text.ToString();
        }
    }

    public override string ToString() => fields.Count == 0 ? Name : Name + " " + Fields;

    public static string Quote(string value) =>
        value.Length > 0 && !value.Any(c => c is ' ' or '"' or '=' || char.IsControl(c))
            ? value
            : "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    public static readonly Func<LogEvent, Exception?, string> Format = (entry, _) => entry.ToString();
}
