using System.Runtime.CompilerServices;

namespace Barrage.Engine.Graphics.Painting;

/// <summary>Colours at positions from 0 to 1 along a gradient; between stops colours blend linearly.</summary>
public sealed class GradientStops
{
    /// <summary>Colours are looked up in a table as fine as a byte channel, since fills sample them once per pixel.</summary>
    private const int TableSize = 256;

    private readonly float[] positions;
    private readonly Color[] colors;
    private readonly Color[] table = new Color[TableSize];

    public GradientStops(params (float position, Color color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
        var sorted = stops.OrderBy(s => s.position).ToArray();
        positions = sorted.Select(s => Math.Clamp(s.position, 0f, 1f)).ToArray();
        colors = sorted.Select(s => s.color).ToArray();
        for (int i = 0; i < TableSize; i++) table[i] = Interpolate(i / (TableSize - 1f));
    }

    public static GradientStops Between(Color start, Color end) => new((0f, start), (1f, end));

    /// <summary>The colour at t; t outside 0..1 takes the end colours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color Sample(float t) => table[(int)(Math.Clamp(t, 0f, 1f) * (TableSize - 1) + 0.5f)];

    private Color Interpolate(float t)
    {
        if (t <= positions[0]) return colors[0];
        for (int i = 1; i < positions.Length; i++)
        {
            if (t > positions[i]) continue;
            float span = positions[i] - positions[i - 1];
            return span <= 0f ? colors[i] : Color.Lerp(colors[i - 1], colors[i], (t - positions[i - 1]) / span);
        }
        return colors[^1];
    }
}
