namespace Barrage.Engine.Graphics.Painting;

/// <summary>What colour a fill puts at a point of the picture (pixel coordinates, y down).</summary>
public interface IPaint
{
    Color ColorAt(float x, float y);

    /// <summary>True when every pixel of a row gets the same colour, so a fill can look it up once a row.</summary>
    bool VariesOnlyWithY => false;
}
