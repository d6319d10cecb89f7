namespace Barrage.Engine.UI;

/// <summary>
/// A measure without fonts, for headless games and tests: close to a common sans-serif face,
/// wide for ideographs and emoji, narrow for thin letters and marks, a little wide for capitals.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    public float Width(string text, float fontSize)
    {
        float em = 0f;
        foreach (var rune in text.EnumerateRunes()) em += Advance(rune.Value);
        return em * fontSize;
    }

    private static float Advance(int c) => c switch
    {
        < 32 => 0f,
        ' ' or 'i' or 'j' or 'l' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.68f,
        >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x1F000 => 1f,
        _ => 0.56f,
    };
}
