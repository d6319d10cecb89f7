using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Room;

/// <summary>
/// Slides a notice or a panel down from above its resting place, fading it in, whenever it is
/// shown or its label's text changes; with no drop it only fades in. The fade keeps a notice from
/// flashing over what lies above its place. It runs on real time, not game time: a paused
/// training game stops game time, and the pause menu must still come fully into view.
/// </summary>
public sealed class NoticeSlide : Behaviour
{
    public const float SlideSeconds = 0.15f;

    public RectTransform? panel;
    public Text? label;
    public Vector2 restPosition;
    public float dropDistance = 40f;

    private int lastFrame = -2;
    private string shown = "";
    private float elapsed;

    protected override void Update()
    {
        if (panel is null) return;
        string text = label?.text ?? "";
        if (lastFrame != Time.frameCount - 1 || text != shown) elapsed = 0f;
        lastFrame = Time.frameCount;
        shown = text;
        elapsed = MathF.Min(SlideSeconds, elapsed + Time.unscaledDeltaTime);
        float left = 1f - elapsed / SlideSeconds;
        panel.anchoredPosition = restPosition + new Vector2(0f, dropDistance * left * left);
        if (panel.gameObject.GetComponent<Graphic>() is { } card) card.alpha = 1f - left * left;
    }
}
