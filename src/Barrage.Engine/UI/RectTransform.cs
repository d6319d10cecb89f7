using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Anchors are fractions of the
/// parent's rectangle; the pivot is a fraction of this one; the transform's local position is
/// the pivot's offset from the anchor point (y up), and its local scale scales about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    private Vector2? pendingPosition;

    /// <summary>The pivot's offset from the anchor point; settable before the component is attached.</summary>
    public Vector2 anchoredPosition
    {
        get => IsAttached ? new(transform.localPosition.X, transform.localPosition.Y) : pendingPosition ?? Vector2.Zero;
        set
        {
            if (IsAttached) transform.localPosition = new Vector3(value, transform.localPosition.Z);
            else pendingPosition = value;
        }
    }

    internal override void OnAttached()
    {
        if (pendingPosition is { } p) anchoredPosition = p;
        pendingPosition = null;
    }

    public Canvas? Canvas => gameObject.GetComponentInParent<Canvas>();

    private RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Width and height in this object's own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (gameObject.GetComponent<Canvas>() is { } canvas) return canvas.Size;
            var parentSize = ParentRect?.Size ?? Canvas.ReferenceSize;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>This rectangle relative to its own pivot: x, y of the lower-left corner, then width, height.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Maps a point relative to this pivot into canvas units: origin + local × scale.</summary>
    public (Vector2 origin, Vector2 scale) CanvasMapping
    {
        get
        {
            var own = new Vector2(transform.localScale.X, transform.localScale.Y);
            if (gameObject.GetComponent<Canvas>() is { } canvas) return (canvas.Size * pivot, Vector2.One);
            if (ParentRect is not { } parent) return (Vector2.Zero, Vector2.One);
            var (parentOrigin, parentScale) = parent.CanvasMapping;
            var parentRect = parent.rect;
            var parentSize = new Vector2(parentRect.width, parentRect.height);
            var refMin = new Vector2(parentRect.x, parentRect.y) + parentSize * anchorMin;
            var refMax = new Vector2(parentRect.x, parentRect.y) + parentSize * anchorMax;
            var pivotInParent = refMin + (refMax - refMin) * pivot + anchoredPosition;
            return (parentOrigin + pivotInParent * parentScale, parentScale * own);
        }
    }

    /// <summary>The rectangle in canvas units (lower-left corner and size).</summary>
    public Rect CanvasRect
    {
        get
        {
            var (origin, scale) = CanvasMapping;
            var r = rect;
            var min = origin + new Vector2(r.x, r.y) * scale;
            var max = origin + new Vector2(r.xMax, r.yMax) * scale;
            return Rect.FromCorners(min, max);
        }
    }

    /// <summary>The rectangle in screen pixels (top-left corner and size).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return default;
            var r = CanvasRect;
            var a = canvas.CanvasToScreen(new Vector2(r.x, r.yMax));
            var b = canvas.CanvasToScreen(new Vector2(r.xMax, r.y));
            return Rect.FromCorners(a, b);
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var canvas = Canvas;
        return canvas is not null && CanvasRect.Contains(canvas.ScreenToCanvas(screenPoint));
    }

    /// <summary>
    /// A screen point in this rectangle's local units, relative to its pivot; every canvas is in
    /// screen space, so no camera takes part.
    /// </summary>
    public bool ScreenPointToLocalPointInRectangle(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = Canvas;
        if (canvas is null) return false;
        var (origin, scale) = CanvasMapping;
        if (scale.X == 0f || scale.Y == 0f) return false;
        localPoint = (canvas.ScreenToCanvas(screenPoint) - origin) / scale;
        return true;
    }

    /// <summary>Sets anchors and pivot in one call; a convenience for scene files.</summary>
    public RectTransform Anchor(Vector2 min, Vector2 max, Vector2 pivotPoint)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = pivotPoint;
        return this;
    }
}
