using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Art;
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
        var pad = Pad(panel, "MoveJoystick", UiKit.BottomLeft, new Vector2(1f, 1f), painted: true);
        var knob = Knob(pad.gameObject, Color.white);
        return pad.gameObject.AddComponent(new MovementJoystick { knob = knob, radius = (JoystickSize.X - KnobSize.X) / 2f });
    }

    private static JoystickDirection Aim(GameObject panel)
    {
        var pad = Pad(panel, "AimJoystick", UiKit.BottomRight, new Vector2(-1f, 1f), painted: false);
        var reach = UiKit.Rect(pad.gameObject, "BGButton", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(2f * AimRestriction, 2f * AimRestriction));
        reach.gameObject.AddComponent(new Image { sprite = ArtLibrary.JoystickBase, raycastTarget = false });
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

    /// <summary>
    /// A pad in a corner, the margin away from both edges (side points inward from the corner):
    /// the painted joystick base, or a plain slate disc under the aim's own ring of reach.
    /// </summary>
    private static RectTransform Pad(GameObject panel, string name, Vector2 corner, Vector2 side, bool painted)
    {
        var position = side * (new Vector2(UiKit.Margin, UiKit.Margin) + JoystickSize / 2f);
        var pad = UiKit.Rect(panel, name, corner, UiKit.Centre, position, JoystickSize);
        pad.gameObject.AddComponent(painted
            ? new Image { sprite = ArtLibrary.JoystickBase }
            : new Image { color = PadColor, cornerRadius = JoystickSize.X / 2f, borderColor = UiKit.SlateBorder, borderWidth = 2f });
        return pad;
    }

    private static RectTransform Knob(GameObject parent, Color color)
    {
        var knob = UiKit.Rect(parent, "Knob", UiKit.Centre, UiKit.Centre, Vector2.Zero, KnobSize);
        knob.gameObject.AddComponent(new Image { sprite = ArtLibrary.JoystickKnob, color = color, raycastTarget = false });
        return knob;
    }
}
