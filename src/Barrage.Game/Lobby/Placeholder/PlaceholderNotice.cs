using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Lobby.Placeholder;

/// <summary>
/// A pop-up notice that slides down from the top edge, stays for a few seconds and hides again.
/// It lives on an always-active holder and shows or hides its panel.
/// </summary>
public sealed class PlaceholderNotice : Behaviour
{
    private const float SlideSeconds = 0.15f;

    private float shownFor;
    private float remaining;

    public RectTransform? panel { get; set; }
    public Text? label { get; set; }
    public float showSeconds { get; set; } = 3f;

    /// <summary>Where the panel rests while shown, below the top edge.</summary>
    public float restY { get; set; } = -24f;

    public bool IsShowing => remaining > 0f;

    protected override void Start() => panel?.gameObject.SetActive(false);

    protected override void Update()
    {
        if (panel is null || remaining <= 0f) return;
        shownFor += Time.deltaTime;
        remaining -= Time.deltaTime;
        if (remaining <= 0f)
        {
            panel.gameObject.SetActive(false);
            return;
        }
        float t = Math.Clamp(shownFor / SlideSeconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        float hiddenY = panel.sizeDelta.Y;
        panel.anchoredPosition = new Vector2(panel.anchoredPosition.X, hiddenY + (restY - hiddenY) * eased);
    }

    public void Show(string message)
    {
        if (panel is null) return;
        if (label is not null) label.text = message;
        if (!IsShowing)
        {
            shownFor = 0f;
            panel.anchoredPosition = new Vector2(panel.anchoredPosition.X, panel.sizeDelta.Y);
        }
        remaining = showSeconds;
        panel.gameObject.SetActive(true);
    }
}
