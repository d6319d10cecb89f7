using System.Numerics;
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>The shapes most flags are made of, on a flag-sized picture.</summary>
internal sealed class FlagCanvas(Painter painter)
{
    public Painter Painter { get; } = painter;
    public float W => Painter.Target.Width;
    public float H => Painter.Target.Height;
    public Vector2 Center => new(W / 2f, H / 2f);

    public static Color Hex(string hex) => Color.FromHex(hex);

    public void Fill(VectorPath path, Color color) => Painter.Fill(path, color);

    public void Field(Color color) => Fill(Shapes.Rectangle(0f, 0f, W, H), color);

    public void Rect(float x, float y, float width, float height, Color color) => Fill(Shapes.Rectangle(x, y, width, height), color);

    /// <summary>Equal stripes from top to bottom.</summary>
    public void HorizontalStripes(params Color[] colors) => HorizontalBands([.. colors.Select(_ => 1f)], colors);

    /// <summary>Stripes from top to bottom whose heights are in the ratio of the weights.</summary>
    public void HorizontalBands(float[] weights, Color[] colors)
    {
        float total = weights.Sum(), y = 0f;
        for (int i = 0; i < colors.Length; i++)
        {
            float height = H * weights[i] / total;
            Rect(0f, y, W, height, colors[i]);
            y += height;
        }
    }

    /// <summary>Equal stripes from the hoist (left) to the fly.</summary>
    public void VerticalStripes(params Color[] colors)
    {
        float width = W / colors.Length;
        for (int i = 0; i < colors.Length; i++) Rect(i * width, 0f, width, H, colors[i]);
    }

    /// <summary>An off-centre cross of the northern countries; an inner colour draws a bordered cross.</summary>
    public void NordicCross(Color field, Color cross, Color? inner = null)
    {
        Field(field);
        float x = W * 0.36f, y = H / 2f, width = H * 0.22f;
        Rect(x - width / 2f, 0f, width, H, cross);
        Rect(0f, y - width / 2f, W, width, cross);
        if (inner is not Color innerColor) return;
        float innerWidth = width * 0.5f;
        Rect(x - innerWidth / 2f, 0f, innerWidth, H, innerColor);
        Rect(0f, y - innerWidth / 2f, W, innerWidth, innerColor);
    }

    /// <summary>A five-pointed star; <paramref name="rotation"/> turns its top tip clockwise (radians).</summary>
    public void Star(float cx, float cy, float radius, Color color, float rotation = 0f) =>
        Fill(Shapes.Star(cx, cy, radius, Shapes.RegularStarInnerRadius(radius), 5, rotation), color);

    /// <summary>A five-pointed star whose top tip points at the given point.</summary>
    public void StarFacing(float cx, float cy, float radius, Vector2 toward, Color color) =>
        Star(cx, cy, radius, color, MathF.Atan2(toward.Y - cy, toward.X - cx) + MathF.PI / 2f);

    public void Circle(float cx, float cy, float radius, Color color) => Fill(Shapes.Circle(cx, cy, radius), color);

    public void Bar(Vector2 from, Vector2 to, float width, Color color) => Fill(Stroker.Segment(from, to, width), color);

    public void Polygon(Color color, params Vector2[] points) => Fill(new VectorPath(points), color);

    /// <summary>Paints another flag's design, shrunk to the top-left quarter (the canton).</summary>
    public void Canton(Action<FlagCanvas> design)
    {
        var canton = new Picture("canton", (int)(W / 2f), (int)(H / 2f), Painter.Target.PixelsPerUnit);
        design(new FlagCanvas(new Painter(canton)));
        Painter.DrawPicture(canton, 0, 0);
    }
}
