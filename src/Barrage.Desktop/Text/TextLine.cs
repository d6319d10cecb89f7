namespace Barrage.Desktop.Text;

/// <summary>One laid-out line: the UTF-16 range [Start, End) of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int End, float Width);
