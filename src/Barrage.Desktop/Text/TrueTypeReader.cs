/*
 * Turns raw font bytes into a FontFace by following offsets through the big-endian file. Read
 * wraps ReadFace, which finds three tables in the directory, has ReadCmap pick one character map,
 * and passes the resulting codepoint ranges on with metrics scaled to one em. Bounds are checked
 * only where U16 and U32 slice the span or a cast is checked, so a bad offset surfaces as an
 * exception that Read turns into null. Any new parsing must stay inside that call and fail with
 * the same exception types.
 */
using System.Buffers.Binary;

namespace Barrage.Desktop.Text;

/// <summary>
/// Reads the little a text chain needs from a TrueType or OpenType file: which codepoints have
/// glyphs (the cmap table) and the vertical metrics (hhea and head). Font collections are refused because
/// the window library cannot load them.
/// </summary>
public static class TrueTypeReader
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeTag = 0x4F54544F; // "OTTO"
    private const uint AppleTrueTypeTag = 0x74727565; // "true"

    /// <summary>The face of a font file, or null when the file is not a single TrueType/OpenType font.</summary>
    public static FontFace? Read(string path, byte[] data)
    {
        try
        {
            return ReadFace(path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null; // a table points past the end of the file
        }
    }

    private static FontFace? ReadFace(string path, byte[] data)
    {
        var span = new ReadOnlySpan<byte>(data);
        if (span.Length < 12) return null;
        uint version = U32(span, 0);
        if (version is not (TrueTypeVersion or OpenTypeTag or AppleTrueTypeTag)) return null;
        int tableCount = U16(span, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < tableCount; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at 44
            // and its offset field is at 52.
            int record = 12 + 16 * i;
            uint tag = U32(span, record);
            int offset = checked((int)U32(span, record + 8));
            switch (tag)
            {
                case 0x636D6170: cmap = offset; break; // "cmap"
                case 0x68656164: head = offset; break; // "head"
                case 0x68686561: hhea = offset; break; // "hhea"
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0) return null;
        var ranges = ReadCmap(span, cmap);
        if (ranges is null) return null;
        int unitsPerEm = U16(span, head + 18);
        short ascender = BinaryPrimitives.ReadInt16BigEndian(span.Slice(hhea + 4, 2));
        short descender = BinaryPrimitives.ReadInt16BigEndian(span.Slice(hhea + 6, 2));
        // A zero em would make the divisions below meaningless, and the face needs a positive
        // height.
        if (unitsPerEm == 0 || ascender - descender <= 0) return null;
        float em = unitsPerEm;
        // The descender is normally negative, so it is negated to a depth: -200 at 1000 units per
        // em becomes 0.2.
        return new FontFace(path, data, new CodepointCoverage(ranges), ascender / em, -descender / em);
    }

    private static List<(int, int)>? ReadCmap(ReadOnlySpan<byte> span, int cmap)
    {
        int count = U16(span, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(span, record), encoding = U16(span, record + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            int subtable = cmap + checked((int)U32(span, record + 4));
            int format = U16(span, subtable);
            // Full-Unicode tables first, then the Basic Multilingual Plane ones.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and leaves best at
            // -1 when only rank 0 was found.
            if (rank > bestRank) (best, bestRank) = (subtable, rank);
        }
        if (best < 0) return null;
        return U16(span, best) == 12 ? ReadFormat12(span, best) : ReadFormat4(span, best);
    }

    private static List<(int, int)> ReadFormat12(ReadOnlySpan<byte> span, int table)
    {
        var ranges = new List<(int, int)>();
        uint groups = U32(span, table + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = table + 16 + checked((int)(12 * g));
            int first = checked((int)U32(span, group)), last = checked((int)U32(span, group + 4));
            uint glyph = U32(span, group + 8);
            // Glyphs in a group rise in step with the codepoints, so only the first one can map to
            // glyph 0.
            if (glyph == 0) first++; // glyph 0 is the "missing" glyph
            ranges.Add((first, last));
        }
        return ranges;
    }

    private static List<(int, int)> ReadFormat4(ReadOnlySpan<byte> span, int table)
    {
        var ranges = new List<(int, int)>();
        int segments = U16(span, table + 6) / 2;
        // Four parallel arrays of 16-bit values, with a padding word after the first. With table
        // at 0 and 3 segments they start at 14, 22, 28 and 34.
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int first = U16(span, starts + 2 * s), last = U16(span, ends + 2 * s);
            int delta = U16(span, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(span, rangeOffsetAt);
            if (first == 0xFFFF) continue;
            int runStart = -1;
            for (int c = first; c <= last; c++)
            {
                int glyph;
                // The mask makes the addition wrap at 65536, so an unsigned delta can act as a
                // negative one: 65 + 65508 gives 37.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is relative to its own position in the file, hence
                    // rangeOffsetAt in the sum.
                    int glyphAt = rangeOffsetAt + rangeOffset + 2 * (c - first);
                    glyph = U16(span, glyphAt);
                    // Zero must stay zero here, or adding the delta would make a missing glyph
                    // look present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            // Closes a run that reaches the segment's end. For 65 to 70 with 68 missing, the loop
            // adds (65, 67) and this adds (69, 70).
            if (runStart >= 0) ranges.Add((runStart, last));
        }
        return ranges;
    }

    private static int U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16BigEndian(span.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt32BigEndian(span.Slice(at, 4));
}
