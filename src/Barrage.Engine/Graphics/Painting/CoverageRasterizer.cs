using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>
/// Works out how much of each pixel a path covers. Each pixel row is cut by a few sub-scanlines;
/// along each one the covered span is measured exactly, so edges get smooth coverage across
/// (1/256 steps) and down (<see cref="SubScanlines"/> steps).
/// </summary>
internal sealed class CoverageRasterizer
{
    public const int SubScanlines = 8;

    /// <summary>Receives one row: coverage from 0 to 1 (may slightly exceed 1) at columns x0 up to x1, indexed by column.</summary>
    public delegate void RowSink(int y, int x0, int x1, float[] coverage);

    private Edge[] edges = new Edge[64];
    private Edge[] byRow = new Edge[64];
    private int[] rowStarts = new int[64];
    private int[] cursors = new int[64];
    private int edgeCount;
    private int[] active = new int[16];
    private int activeCount;
    private Crossing[] crossings = new Crossing[16];
    private float[] coverage = [];

    /// <summary>Coverage of whole pixels inside spans, as steps: +weight where a span's run starts, -weight after it ends.</summary>
    private float[] runs = [];

    public void Rasterize(VectorPath path, FillRule rule, PixelBounds clip, RowSink sink)
    {
        if (clip.IsEmpty) return;
        CollectEdges(path);
        if (edgeCount == 0) return;
        if (coverage.Length < clip.X1 + 1)
        {
            coverage = new float[clip.X1 + 1];
            runs = new float[clip.X1 + 1];
        }

        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < edgeCount; i++)
        {
            top = MathF.Min(top, edges[i].Y0);
            bottom = MathF.Max(bottom, edges[i].Y1);
        }
        int firstRow = Math.Max(clip.Y0, (int)MathF.Floor(top));
        int lastRow = Math.Min(clip.Y1, (int)MathF.Ceiling(bottom));
        if (lastRow <= firstRow) return;
        SortByFirstRow(firstRow, lastRow);
        activeCount = 0;
        for (int y = firstRow; y < lastRow; y++)
        {
            UpdateActiveEdges(y, rowStarts[y - firstRow], rowStarts[y - firstRow + 1]);
            RasterizeRow(y, rule, clip, sink);
        }
    }

    /// <summary>
    /// A counting sort of the edges by the row where they start (edges starting above the first
    /// row count as starting in it), so each row takes on its new edges in one step.
    /// </summary>
    private void SortByFirstRow(int firstRow, int lastRow)
    {
        int rows = lastRow - firstRow;
        if (rowStarts.Length < rows + 2) rowStarts = new int[rows + 2];
        if (byRow.Length < edgeCount) byRow = new Edge[edges.Length];
        Array.Clear(rowStarts, 0, rows + 2);
        for (int i = 0; i < edgeCount; i++) rowStarts[RowOf(edges[i], firstRow, rows) + 1]++;
        for (int r = 0; r <= rows; r++) rowStarts[r + 1] += rowStarts[r];
        if (cursors.Length < rows + 1) cursors = new int[rowStarts.Length];
        Array.Copy(rowStarts, cursors, rows + 1);
        for (int i = 0; i < edgeCount; i++) byRow[cursors[RowOf(edges[i], firstRow, rows)]++] = edges[i];
        (edges, byRow) = (byRow, edges);
    }

    /// <summary>The row bucket of an edge; edges that start below the last row go in a bucket no row reads.</summary>
    private static int RowOf(in Edge edge, int firstRow, int rows) => Math.Clamp((int)MathF.Floor(edge.Y0) - firstRow, 0, rows);

    /// <summary>Keeps in <see cref="active"/> the edges that reach into row y, taking on the row's new edges (from..to).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateActiveEdges(int y, int from, int to)
    {
        int kept = 0;
        for (int i = 0; i < activeCount; i++)
            if (edges[active[i]].Y1 > y) active[kept++] = active[i];
        activeCount = kept;
        for (int next = from; next < to; next++)
        {
            if (edges[next].Y1 <= y) continue;
            if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
            active[activeCount++] = next;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RasterizeRow(int y, FillRule rule, PixelBounds clip, RowSink sink)
    {
        int minX = int.MaxValue, maxX = int.MinValue;
        for (int s = 0; s < SubScanlines; s++)
        {
            float sy = y + (s + 0.5f) / SubScanlines;
            int count = FindCrossings(sy);
            if (count < 2) continue;
            SortCrossings(count);
            int winding = 0;
            float start = 0f;
            for (int i = 0; i < count; i++)
            {
                bool wasInside = IsInside(winding, rule);
                winding += crossings[i].Direction;
                bool isInside = IsInside(winding, rule);
                if (!wasInside && isInside) start = crossings[i].X;
                else if (wasInside && !isInside) AddSpan(start, crossings[i].X, clip, ref minX, ref maxX);
            }
        }
        if (minX > maxX) return;
        float run = 0f;
        for (int x = minX; x <= maxX; x++)
        {
            run += runs[x];
            runs[x] = 0f;
            coverage[x] += run;
        }
        sink(y, minX, maxX + 1, coverage);
        Array.Clear(coverage, minX, maxX + 1 - minX);
    }

    private static bool IsInside(int winding, FillRule rule) =>
        rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindCrossings(float sy)
    {
        int count = 0;
        for (int i = 0; i < activeCount; i++)
        {
            ref readonly var e = ref edges[active[i]];
            if (sy < e.Y0 || sy >= e.Y1) continue;
            if (count == crossings.Length) Array.Resize(ref crossings, count * 2);
            crossings[count++] = new Crossing(e.X0 + (sy - e.Y0) * e.Slope, e.Direction);
        }
        return count;
    }

    /// <summary>By x, with a Shell sort: no allocation, quick for the handful of crossings of most scanlines and for the hundreds of a path of many small shapes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortCrossings(int count)
    {
        int gap = 1;
        while (gap < count / 3) gap = gap * 3 + 1;
        for (; gap > 0; gap /= 3)
            for (int i = gap; i < count; i++)
            {
                var item = crossings[i];
                int j = i;
                for (; j >= gap && crossings[j - gap].X > item.X; j -= gap) crossings[j] = crossings[j - gap];
                crossings[j] = item;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddSpan(float from, float to, PixelBounds clip, ref int minX, ref int maxX)
    {
        const float weight = 1f / SubScanlines;
        float a = MathF.Max(from, clip.X0), b = MathF.Min(to, clip.X1);
        if (b <= a) return;
        int ia = (int)a, ib = Math.Min((int)b, clip.X1 - 1);
        if (ia == ib)
        {
            coverage[ia] += (b - a) * weight;
        }
        else
        {
            coverage[ia] += (ia + 1 - a) * weight;
            runs[ia + 1] += weight;
            runs[ib] -= weight;
            coverage[ib] += (b - ib) * weight;
        }
        minX = Math.Min(minX, ia);
        maxX = Math.Max(maxX, ib);
    }

    private void CollectEdges(VectorPath path)
    {
        edgeCount = 0;
        foreach (var contour in path.Contours)
            for (int i = 0; i < contour.Length; i++)
            {
                var p = contour[i];
                var q = contour[(i + 1) % contour.Length];
                if (p.Y == q.Y || !float.IsFinite(p.X + p.Y + q.X + q.Y)) continue;
                if (edgeCount == edges.Length) Array.Resize(ref edges, edgeCount * 2);
                edges[edgeCount++] = p.Y < q.Y
                    ? new Edge(p.X, p.Y, q.Y, (q.X - p.X) / (q.Y - p.Y), 1)
                    : new Edge(q.X, q.Y, p.Y, (p.X - q.X) / (p.Y - q.Y), -1);
            }
    }

    /// <summary>An edge from its top (X0, Y0) down to row Y1; Direction says whether the contour ran down (+1) or up (-1).</summary>
    private readonly record struct Edge(float X0, float Y0, float Y1, float Slope, int Direction);

    private readonly record struct Crossing(float X, int Direction);
}
