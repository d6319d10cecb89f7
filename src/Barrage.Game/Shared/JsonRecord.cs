using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Barrage.Game.Shared;

/// <summary>
/// The records that travel between machines as compact JSON: one object, the public fields as
/// keys in declaration order, no whitespace, quotes and backslashes escaped with a backslash and
/// every other character left as it is. Text that is not such a record reads as no record.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Peers read these texts as plain JSON, not as HTML: letters of every language stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson<T>(T record) where T : class => JsonSerializer.Serialize(record, options);

    public static bool TryParse<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            record = null;
        }
        return record is not null;
    }

    /// <summary>The parsed record, or null when the text is not one.</summary>
    public static T? Parse<T>(string? text) where T : class => TryParse<T>(text, out var record) ? record : null;
}
