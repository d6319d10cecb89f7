using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>
/// The two joysticks of both battle screens, each in its corner a margin away from both edges:
/// the movement joystick bottom-left on the painted base, the aim joystick bottom-right, a slate
/// disc holding the ring of its reach and an amber knob.
/// </summary>
public static class BattleJoysticks
{
    /// <summary>The aim knob's reach, in canvas pixels; the ring shows it.</summary>
    public const float AimRestriction = 100f;
    private static readonly Vector2 JoystickSize = new(220f, 220f);
    private static readonly Vector2 KnobSize = new(88f, 88f);
    private static readonly Color PadColor = UiKit.Slate.WithAlpha(0.45f);

    public static MovementJoystick Movement(GameObject parent)
    {
        var pad = Pad(parent, "MoveJoystick", UiKit.BottomLeft, new Vector2(1f, 1f));
        pad.gameObject.AddComponent(new Image { sprite = ArtLibrary.JoystickBase });
        var knob = Knob(pad.gameObject, Color.white);
        return pad.gameObject.AddComponent(new MovementJoystick { knob = knob, radius = (JoystickSize.X - KnobSize.X) / 2f });
    }

    /// <summary>Lays out the pad, ring and knob of an aim joystick (the duel's or training's) and attaches it.</summary>
    public static T Aim<T>(GameObject parent, T joystick) where T : AimJoystick
    {
        var pad = Pad(parent, "AimJoystick", UiKit.BottomRight, new Vector2(-1f, 1f));
        pad.gameObject.AddComponent(new Image { color = PadColor, cornerRadius = JoystickSize.X / 2f, borderColor = UiKit.SlateBorder, borderWidth = 2f });
        var ring = UiKit.Rect(pad.gameObject, "BGButton", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(2f * AimRestriction, 2f * AimRestriction));
        ring.gameObject.AddComponent(new Image { sprite = ArtLibrary.JoystickBase, raycastTarget = false });
        joystick.restriction = AimRestriction;
        joystick.snapsBack = true;
        joystick.touchArea = pad;
        joystick.stick = Knob(pad.gameObject, UiKit.Amber);
        joystick.BGButton = ring;
        return pad.gameObject.AddComponent(joystick);
    }

    // The side points inward from the corner.
    private static RectTransform Pad(GameObject parent, string name, Vector2 corner, Vector2 side) =>
        UiKit.Rect(parent, name, corner, UiKit.Centre, side * (new Vector2(UiKit.Margin, UiKit.Margin) + JoystickSize / 2f), JoystickSize);

    private static RectTransform Knob(GameObject parent, Color color)
    {
        var knob = UiKit.Rect(parent, "Knob", UiKit.Centre, UiKit.Centre, Vector2.Zero, KnobSize);
        knob.gameObject.AddComponent(new Image { sprite = ArtLibrary.JoystickKnob, color = color, raycastTarget = false });
        return knob;
    }
}
