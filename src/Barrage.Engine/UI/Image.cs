using Barrage.Engine.Graphics;

namespace Barrage.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A picture on a canvas, or a plain (optionally rounded, bordered, shadowed) rectangle when it
/// has none. A fill fraction shows only part of it, from the left or the bottom.
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Picture? sprite { get; set; }
    public bool preserveAspect { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.None;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float cornerRadius { get; set; }
    public Color borderColor { get; set; } = Color.clear;
    public float borderWidth { get; set; }
    public bool shadow { get; set; }

    /// <summary>A second colour for a vertical gradient from <see cref="Graphic.color"/> at the top.</summary>
    public Color? gradientBottom { get; set; }
}
