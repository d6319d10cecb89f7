namespace Barrage.Desktop.Text;

/// <summary>One font file of the chain: its bytes, the codepoints it covers and its vertical metrics.</summary>
/// <param name="Ascent">Height above the baseline, as a fraction of the em.</param>
/// <param name="Descent">Depth below the baseline, as a positive fraction of the em.</param>
public sealed record FontFace(string Path, byte[] Data, CodepointCoverage Coverage, float Ascent, float Descent)
{
    /// <summary>
    /// The window library sizes a font by ascent plus descent, not by the em; loading at this
    /// multiple of the em keeps glyphs of different fonts the same size side by side.
    /// </summary>
    public float LoadScale => Ascent + Descent;
}
