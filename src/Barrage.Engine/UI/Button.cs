using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Engine.UI;

/// <summary>
/// A clickable control. It tints its target graphic for hover, press and disabled, and keeps the
/// pressed look for a moment after a click so every click is seen.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float PressLookSeconds = 0.08f;
    private bool held;
    private float pressLook;

    public UIEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }

    public Color normalColor { get; set; } = Color.white;
    // The tint multiplies: a dark slate row needs about a fifth more light before a hover shows at all.
    public Color highlightedColor { get; set; } = new(1.18f, 1.18f, 1.18f);
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Pressed while held with the pointer on it (a release elsewhere clicks nothing), and a moment after a click.</summary>
    public bool IsPressedLook => (held && IsUnderPointer()) || pressLook > 0f;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void Update()
    {
        // Real time: a click on a menu shows its press while the game is paused too.
        if (pressLook > 0f) pressLook -= Core.Time.unscaledDeltaTime;
        if (targetGraphic is null) return;
        bool hovered = IsUnderPointer() || Context.Events.Selected == this;
        targetGraphic.tint = !interactable ? disabledColor
            : IsPressedLook ? pressedColor
            : hovered ? highlightedColor
            : normalColor;
    }

    public void OnPointerDown(PointerEventData eventData) => held = interactable;

    public void OnPointerUp(PointerEventData eventData) => held = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        pressLook = PressLookSeconds;
        onClick.Invoke();
    }

    /// <summary>Clicks the button as the player would, for keyboard shortcuts and tests.</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    /// <summary>The pointer is over the button or over a picture or label on it.</summary>
    private bool IsUnderPointer()
    {
        for (var t = Context.Events.Hovered?.transform; t is not null; t = t.parent)
            if (t.gameObject == gameObject) return true;
        return false;
    }
}
