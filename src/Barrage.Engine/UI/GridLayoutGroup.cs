/*
 * Overwrites the anchors, pivot, size and position of each active direct child that has a
 * RectTransform on every layout pass, so values set on them elsewhere don't last. Child order
 * decides the cell.
 */
using System.Numerics;

namespace Barrage.Engine.UI;

/// <summary>Places the shown children in cells, row by row from the top-left; optionally grows to fit.</summary>
public sealed class GridLayoutGroup : LayoutController
{
    public Vector2 cellSize { get; set; } = new(100f, 100f);
    public Vector2 spacing { get; set; } = new(8f, 8f);
    public float padding { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int columns { get; set; }
    public bool fitContentHeight { get; set; }

    public override int LayoutOrder => 0;

    public override void ApplyLayout()
    {
        if (!gameObject.activeInHierarchy || GetComponent<RectTransform>() is not { } own) return;
        // The last cell needs no gap after it, so one spacing is added to the width: 424 wide with
        // the defaults gives 432 / 108 = 4.
        int perRow = columns > 0 ? columns
            : Math.Max(1, (int)((own.Size.X - 2f * padding + spacing.X) / (cellSize.X + spacing.X)));
        int index = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            // Skipped children don't advance index, so they leave no empty cell.
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            int row = index / perRow, column = index % perRow;
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.pivot = new Vector2(0f, 1f);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(padding + column * (cellSize.X + spacing.X), -(padding + row * (cellSize.Y + spacing.Y)));
            index++;
        }
        if (fitContentHeight)
        {
            // Rounds up: 7 children at 3 per row give 9 / 3 = 3 rows; none give 0.
            int rows = (index + perRow - 1) / perRow;
            float height = 2f * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            // Equals the final height only while this object's own anchors share one Y, since Size
            // adds the anchor span.
            own.sizeDelta = new Vector2(own.sizeDelta.X, height);
        }
    }
}
