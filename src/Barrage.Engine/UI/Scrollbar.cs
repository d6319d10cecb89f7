using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>
/// A vertical scroll bar: value 1 is the top of the content, 0 the bottom. Dragging the bar
/// moves the value; the handle shows it.
/// </summary>
public sealed class Scrollbar : Behaviour, IPointerDownHandler, IDragHandler
{
    private float current = 1f;

    public RectTransform? handleRect { get; set; }

    /// <summary>The handle's share of the bar, from 0 to 1.</summary>
    public float size { get; set; } = 0.2f;

    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => current;
        set
        {
            float next = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // An unchanged value raises no event, so a listener that writes the same value back
            // does not loop.
            if (next == current) return;
            current = next;
            onValueChanged.Invoke(next);
        }
    }

    protected override void Update() => PlaceHandle();

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private void SetFromPointer(PointerEventData eventData)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenPointToLocalPointInRectangle(eventData.position, out var local)) return;
        var r = rt.rect;
        float travel = r.height * (1f - size);
        if (travel <= 0f) return;
        value = (local.Y - r.y - r.height * size / 2f) / travel;
    }

    internal void PlaceHandle()
    {
        if (handleRect is null) return;
        float s = Math.Clamp(size, 0.05f, 1f);
        handleRect.anchorMin = new Vector2(0f, (1f - s) * current);
        handleRect.anchorMax = new Vector2(1f, (1f - s) * current + s);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }
}
