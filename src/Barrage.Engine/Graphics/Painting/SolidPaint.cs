/*
 * Gives every point the same colour, so Painter can look it up once per run.
 */
namespace Barrage.Engine.Graphics.Painting;

/// <summary>One colour everywhere.</summary>
public sealed class SolidPaint(Color color) : IPaint
{
    public Color Color { get; } = color;

    public Color ColorAt(float x, float y) => Color;

    public bool VariesOnlyWithY => true;
}
