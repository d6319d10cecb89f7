using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>
/// The duel's battle control panel, which the room screen shows once the start countdown has
/// run out: the movement joystick bottom-left, the aim joystick bottom-right.
/// </summary>
public static class PlayGameControls
{
    public const float AimRestriction = 100f;
    private static readonly Vector2 JoystickSize = new(220f, 220f);
    private static readonly Vector2 KnobSize = new(88f, 88f);
    private static readonly Color PadColor = UiKit.Slate.WithAlpha(0.45f);

    public sealed record Built(GameObject Panel, MovementJoystick Movement, JoystickDirection Aim);

    public static Built Build(GameObject canvas)
    {
        var panel = UiKit.Stretch(canvas, "PanelControl").gameObject;
        return new Built(panel, Movement(panel), Aim(panel));
    }

    private static MovementJoystick Movement(GameObject panel)
    {
        var pad = Pad(panel, "MoveJoystick", UiKit.BottomLeft, new Vector2(1f, 1f));
        var knob = Knob(pad.gameObject, UiKit.Paper.WithAlpha(0.85f));
        return pad.gameObject.AddComponent(new MovementJoystick { knob = knob, radius = (JoystickSize.X - KnobSize.X) / 2f });
    }

    private static JoystickDirection Aim(GameObject panel)
    {
        var pad = Pad(panel, "AimJoystick", UiKit.BottomRight, new Vector2(-1f, 1f));
        var reach = UiKit.Rect(pad.gameObject, "BGButton", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(2f * AimRestriction, 2f * AimRestriction));
        reach.gameObject.AddComponent(new Image { color = Color.clear, cornerRadius = AimRestriction, borderColor = UiKit.Amber.WithAlpha(0.6f), borderWidth = 2f, raycastTarget = false });
        var knob = Knob(pad.gameObject, UiKit.Amber);
        return pad.gameObject.AddComponent(new JoystickDirection
        {
            restriction = AimRestriction,
            snapsBack = true,
            touchArea = pad,
            stick = knob,
            BGButton = reach,
        });
    }

    /// <summary>A round pad in a corner, the margin away from both edges; side gives the corner's direction inward.</summary>
    private static RectTransform Pad(GameObject panel, string name, Vector2 corner, Vector2 side)
    {
        var position = side * (new Vector2(UiKit.Margin, UiKit.Margin) + JoystickSize / 2f);
        var pad = UiKit.Rect(panel, name, corner, UiKit.Centre, position, JoystickSize);
        pad.gameObject.AddComponent(new Image { color = PadColor, cornerRadius = JoystickSize.X / 2f, borderColor = UiKit.SlateBorder, borderWidth = 2f });
        return pad;
    }

    private static RectTransform Knob(GameObject parent, Color color)
    {
        var knob = UiKit.Rect(parent, "Knob", UiKit.Centre, UiKit.Centre, Vector2.Zero, KnobSize);
        knob.gameObject.AddComponent(new Image { color = color, cornerRadius = KnobSize.X / 2f, shadow = true, raycastTarget = false });
        return knob;
    }
}
