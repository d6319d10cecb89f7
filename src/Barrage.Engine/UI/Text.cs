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
}
