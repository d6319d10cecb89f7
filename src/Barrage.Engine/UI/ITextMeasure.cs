using System.Globalization;

namespace Barrage.Engine.UI;

/// <summary>How wide a line of text is drawn, in screen pixels at a pixel size: the host's fonts know.</summary>
public interface ITextMeasure
{
    float Width(string text, float pixelSize);
}

/// <summary>A stand-in without fonts: every character (text element) is half the size wide.</summary>
public sealed class EvenTextMeasure : ITextMeasure
{
    public float Width(string text, float pixelSize) => new StringInfo(text).LengthInTextElements * pixelSize * 0.5f;
}
