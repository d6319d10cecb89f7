using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Battle;

namespace Barrage.Game.Training;

/// <summary>
/// The training aim joystick. The deflection is measured from where the finger came down; a drag
/// turns the cannon, lifting the finger fires along the last aim. The start aim lets the very
/// first tap fire without a drag.
/// </summary>
public sealed class JoystickDirectionTraining : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Shortest aim that still fires when the finger is lifted.</summary>
    public const float FireThreshold = 0.1f;

    private static readonly ContextValue<JoystickDirectionTraining?> instance = new();

    public float restriction = 100f;
    public bool snapsBack = true;
    public RectTransform? touchArea;
    public RectTransform? stick;
    public RectTransform? BGButton;
    public Vector3 direction = new(0.9f, 0.5f, 0f);
    public float xValue;
    public float yValue;
    public float progress;
    public bool isHolding;

    private bool isFirtTouch;
    private Vector3 TouchPos;
    private Vector3 finalPos;
    private Vector2 inputPos;
    private GameControlTraining? gamecontrol;

    public static JoystickDirectionTraining? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (stick is not null) stick.anchoredPosition = Vector2.Zero;
        gamecontrol = GameControlTraining.Instance;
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

    public void OnDrag(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
        direction = AimStick.Direction(xValue, yValue);
        gamecontrol?.DirectionCanon(direction);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isHolding = false;
        isFirtTouch = false;
        if (direction.Length() > FireThreshold)
        {
            GameControlTraining.Instance?.AddBullet(direction);
            direction = new Vector3(0f, 0f, direction.Z);
        }
    }

    /// <summary>Takes the touch point in the touch area's own units.</summary>
    public void Control(PointerEventData eventData)
    {
        if (touchArea is not null && touchArea.ScreenPointToLocalPointInRectangle(eventData.position, eventData.pressEventCamera, out var local))
            inputPos = local;
    }

    /// <summary>Shows the knob only while a finger is on the joystick.</summary>
    public void ControlColorStick() => stick?.gameObject.SetActive(isHolding);
}
