using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Input;

namespace Barrage.Engine.UI;

/// <summary>
/// The on-screen movement joystick: it reports whether it is held and its horizontal deflection
/// from -1 to 1. On the desktop A/D and the arrow keys drive it too, so a player can drive with
/// the keyboard while aiming with the mouse, and so does a gamepad's left stick.
/// </summary>
public sealed class MovementJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const float StickDeadZone = 0.2f;

    private bool pointerHeld;
    private float pointerX;

    /// <summary>The knob, moved inside the base.</summary>
    public RectTransform? knob { get; set; }

    /// <summary>Largest knob travel in the joystick's own units.</summary>
    public float radius { get; set; } = 70f;

    public bool isHolding { get; private set; }
    public float xValue { get; private set; }

    protected override void Update()
    {
        Context.Events.ClaimLeftStick();
        if (pointerHeld)
        {
            isHolding = true;
            xValue = pointerX;
        }
        else
        {
            var input = Context.Input;
            bool typing = Context.Events.Focused is not null;
            bool left = !typing && (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left));
            bool right = !typing && (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right));
            isHolding = left != right;
            xValue = isHolding ? (right ? 1f : -1f) : 0f;
            DriveWithGamepad(input);
        }
        if (knob is not null) knob.anchoredPosition = new Vector2(xValue * radius, 0f);
    }

    /// <summary>
    /// The gamepad's left stick drives when neither the pointer nor a key does, past a small dead
    /// zone, except while a modal panel is shown: then the stick moves through its buttons.
    /// </summary>
    private void DriveWithGamepad(InputState input)
    {
        if (isHolding || MathF.Abs(input.LeftStick.X) < StickDeadZone || Context.Events.ModalShown()) return;
        isHolding = true;
        xValue = input.LeftStick.X;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pointerHeld = true;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerHeld = false;
        pointerX = 0f;
    }

    private void Follow(PointerEventData eventData)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || radius <= 0f || !rt.ScreenPointToLocalPointInRectangle(eventData.position, out var local)) return;
        pointerX = Math.Clamp(local.X / radius, -1f, 1f);
    }
}
