using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.UI;
using Barrage.Game.Battle;

namespace Barrage.Game.Controls;

/// <summary>
/// Aims and fires with a gamepad through the scene's on-screen aim joystick, as a finger would:
/// pushing the right stick puts a finger on the joystick and drags it to the stick's deflection
/// (the cannon turns and the flight-path dots show); letting the stick go keeps the aim; the
/// right trigger or A, released, lifts the finger and fires. A modal panel coming up lifts the
/// finger without firing. While the battle's aim joystick is on the screen the pad plays rather
/// than points: the d-pad and A reach buttons only on a shown menu or panel, so A always fires.
/// Scenes without an aim joystick (the lobby) leave it idle.
/// </summary>
public sealed class GamepadAim : Behaviour
{
    private const float DeadZone = 0.25f;

    public AimJoystick? joystick;

    private Action<PadButton>? pressListener;
    private Action<PadButton>? releaseListener;
    private bool holding;
    private bool triggerHeld;

    protected override void Awake()
    {
        pressListener = OnPress;
        releaseListener = OnRelease;
        Context.Events.onUnhandledPadPress.AddListener(pressListener);
        Context.Events.onUnhandledPadRelease.AddListener(releaseListener);
    }

    protected override void Start() => joystick ??= Context.Scene.FindAll<AimJoystick>().FirstOrDefault();

    protected override void Update()
    {
        bool battle = joystick is { IsAlive: true, isActiveAndEnabled: true };
        if (Context.Events.padNavigatesOnlyModals != battle) Context.Events.padNavigatesOnlyModals = battle;
        if (!battle) return;
        if (Context.Events.ModalShown())
        {
            if (holding) Lift(fire: false);
            return;
        }
        var aim = Context.Input.RightStick;
        if (aim.Length() < DeadZone) return;
        Context.Events.Select(null);
        // The finger comes down this frame and drags from the next: the joystick measures the
        // drag from where the finger came down, which it reads in its own update.
        if (!holding) Touch();
        else joystick!.OnDrag(At(aim));
    }

    protected override void OnDestroy()
    {
        if (pressListener is not null) Context.Events.onUnhandledPadPress.RemoveListener(pressListener);
        if (releaseListener is not null) Context.Events.onUnhandledPadRelease.RemoveListener(releaseListener);
    }

    private void OnPress(PadButton button)
    {
        if (button is not (PadButton.A or PadButton.RightTrigger) || joystick is not { IsAlive: true } || Context.Events.ModalShown()) return;
        triggerHeld = true;
        if (!holding) Touch();
    }

    private void OnRelease(PadButton button)
    {
        if (button is not (PadButton.A or PadButton.RightTrigger) || !triggerHeld) return;
        triggerHeld = false;
        if (holding) Lift(fire: true);
    }

    private void Touch()
    {
        holding = true;
        joystick!.OnPointerDown(At(Vector2.Zero));
    }

    private void Lift(bool fire)
    {
        holding = false;
        if (joystick is not { IsAlive: true }) return;
        if (!fire) joystick.direction = new Vector3(0f, 0f, joystick.direction.Z);
        joystick.OnPointerUp(At(Vector2.Zero));
    }

    /// <summary>The screen point of a stick deflection on the joystick's pad: its centre plus the deflection times its reach.</summary>
    private PointerEventData At(Vector2 deflection)
    {
        if (joystick?.touchArea is not { } pad) return new PointerEventData();
        var box = pad.ScreenRect;
        float pixelsPerUnit = pad.sizeDelta.X > 0f ? box.width / pad.sizeDelta.X : 1f;
        var centre = new Vector2(box.x + box.width / 2f, box.y + box.height / 2f);
        return new PointerEventData(centre + new Vector2(deflection.X, -deflection.Y) * joystick.restriction * pixelsPerUnit);
    }
}
