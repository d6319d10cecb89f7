using System.Numerics;

namespace Barrage.Engine.UI;

/// <summary>A pointer event: where it is now, where the press began, and the camera that pressed.</summary>
public sealed class PointerEventData
{
    public PointerEventData() { }

    /// <summary>A press held at one screen point, for controls that another device (a gamepad) moves as a finger would.</summary>
    public PointerEventData(Vector2 at) => position = pressPosition = at;

    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Screen pixels moved since the previous drag call (the first one counts from the press).</summary>
    public Vector2 delta { get; internal set; }

    public bool dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData, float wheel); }
