using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Engine.UI;

/// <summary>Something drawn on a canvas: a colour, a tint set by controls, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Multiplied into the colour by controls such as buttons (hover, press, disabled).</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>Extra opacity for fades, multiplied into the colour and into its children's.</summary>
    public float alpha { get; set; } = 1f;

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"UI object \"{name}\" has no RectTransform.");
}
