namespace Barrage.Desktop.Text;

/// <summary>How far the pen moves after a codepoint, in pixels.</summary>
public interface IGlyphAdvance
{
    float Advance(int codepoint);
}
