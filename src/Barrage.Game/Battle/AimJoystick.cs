using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Battle;

/// <summary>
/// An on-screen aim joystick. The deflection is measured from where the finger came down, not
/// from the control's centre, and never points below the horizontal. A drag aims, lifting the
/// finger fires along the last aim and clears it. What aiming and firing reach is the
/// subclass's: the duel's battle controller or training's.
/// </summary>
public abstract class AimJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Shortest aim that still fires when the finger is lifted.</summary>
    public const float FireThreshold = 0.1f;

    public float restriction = 100f;
    public bool snapsBack = true;
    public RectTransform? touchArea;
    public RectTransform? stick;
    public RectTransform? BGButton;
    public Vector3 direction;
    public float xValue;
    public float yValue;
    public float progress;
    public bool isHolding;

    protected bool isFirtTouch;
    protected Vector3 TouchPos;
    protected Vector3 finalPos;
    protected Vector2 inputPos;

    protected override void Start()
    {
        if (stick is not null) stick.anchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        if (isHolding)
        {
            if (isFirtTouch)
            {
                if (BGButton is not null) BGButton.anchoredPosition = Vector2.Zero;
                if (stick is not null) stick.anchoredPosition = Vector2.Zero;
                TouchPos = new Vector3(inputPos, 0f);
                isFirtTouch = false;
            }
            finalPos = new Vector3(inputPos, 0f) - TouchPos;
        }
        else if (snapsBack)
        {
            finalPos = Vector3.Zero;
            if (BGButton is not null) BGButton.anchoredPosition = Vector2.Zero;
        }

        finalPos = AimStick.ClampOffset(finalPos, restriction);
        if (stick is not null) stick.anchoredPosition = new Vector2(finalPos.X, finalPos.Y);
        xValue = AimStick.XValue(finalPos, restriction);
        yValue = AimStick.YValue(finalPos, restriction);
        progress = finalPos.Length() / restriction;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
        isFirtTouch = true;
    }

    /// <summary>Aims with the deflection of the latest frame, not one recomputed from this event.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
        direction = AimStick.Direction(xValue, yValue);
        Aim(direction);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isHolding = false;
        isFirtTouch = false;
        if (direction.Length() > FireThreshold)
        {
            Fire(direction);
            direction = new Vector3(0f, 0f, direction.Z);
        }
    }

    /// <summary>Takes the touch point in the touch area's own units.</summary>
    public void Control(PointerEventData eventData)
    {
        if (touchArea is not null && touchArea.ScreenPointToLocalPointInRectangle(eventData.position, out var local))
            inputPos = local;
    }

    /// <summary>Shows the knob only while a finger is on the joystick.</summary>
    public void ControlColorStick() => stick?.gameObject.SetActive(isHolding);

    /// <summary>Turns the tank's cannon toward the aim (every drag).</summary>
    protected abstract void Aim(Vector3 aim);

    /// <summary>Fires along the aim (on release).</summary>
    protected abstract void Fire(Vector3 aim);
}
