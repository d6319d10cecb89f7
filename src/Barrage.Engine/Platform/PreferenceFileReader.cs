using System.Text.Json;
using System.Text.Unicode;

namespace Barrage.Engine.Platform;

/// <summary>
/// Reads a preference file strictly: only what the store itself writes is accepted, one JSON object
/// in UTF-8 (an editor's byte order mark is skipped) whose keys appear once and whose values are whole numbers in
/// the range of an int or strings. Anything else is a damaged file, and the reason says why.
/// </summary>
internal static class PreferenceFileReader
{
    /// <summary>The game keeps a few dozen short values; a file far larger than that is not one it wrote.</summary>
    public const int MaxBytes = 1024 * 1024;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Fills the two maps and returns null, or returns why the file is damaged (the maps may then hold part of it).</summary>
    public static string? Read(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        if (bytes.Length == 0) return "the file is empty";
        if (bytes.Length > MaxBytes) return $"the file is larger than {MaxBytes / 1024} KiB";
        // A player who edited the file may have saved it with a byte order mark; the values are still theirs.
        if (bytes.StartsWith(ByteOrderMark)) bytes = bytes[ByteOrderMark.Length..];
        if (!Utf8.IsValid(bytes)) return "the file is not valid UTF-8";
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "the file does not hold one JSON object";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!seen.Add(key)) return $"the key {Shown(key)} appears twice";
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) ints[key] = i;
                else if (reader.TokenType == JsonTokenType.String) strings[key] = reader.GetString()!;
                else return $"the value of {Shown(key)} is neither a whole number from {int.MinValue} to {int.MaxValue} nor a string";
            }
            // The reader refuses anything but white space after the object's end.
            return reader.Read() ? "the file holds more than one JSON value" : null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A string the reader cannot turn into text, such as an escaped lone surrogate.
            return e.Message;
        }
    }

    /// <summary>A key as it can go into a log line: quoted, short, without control characters.</summary>
    private static string Shown(string key)
    {
        var kept = key.Take(40).Select(c => char.IsControl(c) ? '?' : c);
        return "\"" + new string(kept.ToArray()) + (key.Length > 40 ? "...\"" : "\"");
    }
}
