using System.Numerics;

namespace Barrage.Engine.UI;

/// <summary>
/// Stacks the shown children from the top, each as wide as the group less its padding and as
/// tall as its own height; optionally grows the group to fit them.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutController
{
    public float spacing { get; set; } = 4f;
    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }
    public float paddingSide { get; set; }
    public bool fitContentHeight { get; set; }

    public override int LayoutOrder => 0;

    public override void ApplyLayout()
    {
        if (!gameObject.activeInHierarchy) return;
        float y = paddingTop;
        int placed = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (placed++ > 0) y += spacing;
            float height = rt.sizeDelta.Y;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-2f * paddingSide, height);
            rt.anchoredPosition = new Vector2(0f, -y);
            y += height;
        }
        if (fitContentHeight && GetComponent<RectTransform>() is { } own)
            own.sizeDelta = new Vector2(own.sizeDelta.X, y + paddingBottom);
    }
}
