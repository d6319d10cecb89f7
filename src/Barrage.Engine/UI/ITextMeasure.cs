namespace Barrage.Engine.UI;

/// <summary>
/// How wide a line of text is at a font size, in the same units as the size. The window measures
/// with its fonts; headless games use <see cref="EstimatedTextMeasure"/>.
/// </summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize);
}
