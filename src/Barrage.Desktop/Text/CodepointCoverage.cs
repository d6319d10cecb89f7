namespace Barrage.Desktop.Text;

/// <summary>The codepoints a font has glyphs for, as sorted, non-overlapping ranges.</summary>
public sealed class CodepointCoverage
{
    private readonly int[] starts;
    private readonly int[] ends;

    /// <summary>Ranges of inclusive (first, last) codepoints, in any order; touching ranges merge.</summary>
    public CodepointCoverage(IEnumerable<(int first, int last)> ranges)
    {
        var merged = new List<(int first, int last)>();
        foreach (var r in ranges.Where(r => r.first <= r.last).OrderBy(r => r.first))
        {
            if (merged.Count > 0 && r.first <= merged[^1].last + 1)
                merged[^1] = (merged[^1].first, Math.Max(merged[^1].last, r.last));
            else
                merged.Add(r);
        }
        starts = merged.Select(r => r.first).ToArray();
        ends = merged.Select(r => r.last).ToArray();
    }

    public int RangeCount => starts.Length;

    public bool Contains(int codepoint)
    {
        int i = Array.BinarySearch(starts, codepoint);
        if (i < 0) i = ~i - 1;
        return i >= 0 && codepoint <= ends[i];
    }
}
