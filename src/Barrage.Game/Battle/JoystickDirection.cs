using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Battle;

/// <summary>
/// The duel's aim joystick. The deflection is measured from where the finger came down; a drag
/// turns the cannon, lifting the finger fires along the last aim and clears it, so a tap
/// without a drag fires nothing.
/// </summary>
public sealed class JoystickDirection : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Shortest aim that still fires when the finger is lifted.</summary>
    public const float FireThreshold = 0.1f;

    private static readonly ContextValue<JoystickDirection?> instance = new();

    public float restriction = 100f;
    public bool snapsBack = true;
    public RectTransform? touchArea;
    public RectTransform? stick;
    public RectTransform? BGButton;
    public bool isFirtTouch;
    public Vector3 TouchPos;
    public Vector3 finalPos;
    public Vector3 direction;
    public float xValue;
    public float yValue;
    public bool isHolding;
    public GameControl? gamecontrol;
    public Vector2 inputPos;

    public static JoystickDirection? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (stick is not null) stick.anchoredPosition = Vector2.Zero;
        gamecontrol = GameControl.Instance;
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
        var knob = stick is not null ? new Vector3(stick.anchoredPosition, 0f) : finalPos;
        xValue = AimStick.XValue(knob, restriction);
        yValue = AimStick.YValue(knob, restriction);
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
            GameControl.Instance?.AddBullet(direction);
            direction = new Vector3(0f, 0f, direction.Z);
        }
    }

    /// <summary>Takes the pointer in the touch area's own units, with the camera that pressed.</summary>
    public void Control(PointerEventData eventData)
    {
        if (touchArea is not null && touchArea.ScreenPointToLocalPointInRectangle(eventData.position, eventData.pressEventCamera, out var local))
            inputPos = local;
    }

    /// <summary>Shows the knob only while a finger is on the joystick.</summary>
    public void ControlColorStick() => stick?.gameObject.SetActive(isHolding);
}
