using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.Graphics;

/// <summary>
/// Draws a picture in the world, centred on its pivot at the object's position, turned and
/// scaled (and mirrored) by the object's world transform.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Picture? sprite { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>Size in world units at scale 1; zero means the picture's own size by its pixels per unit.</summary>
    public Vector2 size { get; set; }

    /// <summary>Where the object's position sits on the picture: (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Higher orders draw on top; equal orders draw in scene order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Sprites of this order or higher draw after the screen's UI, over its panels.</summary>
    public const int AboveUiOrder = 1000;

    /// <summary>A picture shown mirrored without mirroring the object.</summary>
    public bool flipX { get; set; }

    /// <summary>Frames left in which the sprite draws as a white silhouette (a hit flash).</summary>
    public int flashFrames { get; set; }

    public bool enabled { get; set; } = true;

    public Vector2 WorldSize =>
        size != Vector2.Zero ? size
        : sprite is null ? Vector2.Zero
        : new Vector2(sprite.Width, sprite.Height) / MathF.Max(sprite.PixelsPerUnit, 0.0001f);
}
