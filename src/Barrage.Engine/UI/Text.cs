using Barrage.Engine.Graphics;

namespace Barrage.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label; the renderer draws it inside its rectangle with the font chain.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public Text() => raycastTarget = false;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    public float fontSize { get; set; } = 18f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool wrap { get; set; }

    /// <summary>A dark outline keeps light text readable on sky and grass.</summary>
    public Color? outline { get; set; }

    /// <summary>One line that ends in "…" where it would run past its rectangle (names).</summary>
    public bool ellipsis { get; set; }

    /// <summary>The line as it shows with a measure: shortened to the rectangle's width when <see cref="ellipsis"/> is set.</summary>
    public string Shown(ITextMeasure measure) =>
        ellipsis && GetComponent<RectTransform>() is { } rt ? TextFit.Ellipsize(value, rt.rect.width, fontSize, measure) : value;
}
