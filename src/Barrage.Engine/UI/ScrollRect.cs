using System.Numerics;

namespace Barrage.Engine.UI;

/// <summary>
/// A vertical scroll view: a content rectangle, anchored to the top of the viewport, moved by
/// the position of its scroll bar (1 top, 0 bottom), the mouse wheel or a drag.
/// </summary>
public sealed class ScrollRect : LayoutController, IScrollHandler, IDragHandler
{
    private const float WheelStep = 40f;
    private float position = 1f;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }

    public override int LayoutOrder => 1;

    public float verticalNormalizedPosition
    {
        get => verticalScrollbar?.value ?? position;
        set
        {
            position = Math.Clamp(value, 0f, 1f);
            if (verticalScrollbar is not null) verticalScrollbar.value = position;
        }
    }

    public override void ApplyLayout()
    {
        if (content is null || !gameObject.activeInHierarchy) return;
        var view = viewport ?? GetComponent<RectTransform>();
        if (view is null) return;
        float overflow = MathF.Max(0f, content.Size.Y - view.Size.Y);
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.size = content.Size.Y <= 0f ? 1f : Math.Clamp(view.Size.Y / content.Size.Y, 0.1f, 1f);
            verticalScrollbar.PlaceHandle();
        }
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0f, overflow * (1f - verticalNormalizedPosition));
    }

    public void OnScroll(PointerEventData eventData, float wheel) => ScrollBy(wheel * WheelStep);

    /// <summary>The content follows the pointer: dragging up (screen y shrinking) shows what lies below.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        float scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        ScrollBy(eventData.delta.Y / scale);
    }

    /// <summary>Scrolls by canvas units; positive moves toward the top.</summary>
    private void ScrollBy(float units)
    {
        var view = viewport ?? GetComponent<RectTransform>();
        if (content is null || view is null) return;
        float overflow = content.Size.Y - view.Size.Y;
        if (overflow <= 0f) return;
        verticalNormalizedPosition += units / overflow;
    }
}
