using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>
/// The duel's battle control panel, which the room screen shows once the start countdown has
/// run out: the movement joystick bottom-left, the aim joystick bottom-right, and the arrow that
/// points at the opponent from the screen's edge while it is out of view.
/// </summary>
public static class PlayGameControls
{
    public sealed record Built(GameObject Panel, MovementJoystick Movement, JoystickDirection Aim);

    private static readonly Vector2 PointerSize = new(96f, 80f);
    private static readonly Vector2 ArrowSize = new(48f, 48f);

    public static Built Build(GameObject canvas)
    {
        var panel = UiKit.Stretch(canvas, "PanelControl").gameObject;
        var built = new Built(panel, BattleJoysticks.Movement(panel), BattleJoysticks.Aim(panel, new JoystickDirection()));
        OpponentPointer(panel);
        return built;
    }

    private static void OpponentPointer(GameObject panel)
    {
        var marker = UiKit.Rect(panel, "OpponentPointer", UiKit.BottomLeft, UiKit.Centre, Vector2.Zero, PointerSize);
        var arrow = UiKit.Rect(marker.gameObject, "Arrow", UiKit.TopCentre, UiKit.TopCentre, Vector2.Zero, ArrowSize);
        var image = arrow.gameObject.AddComponent(new Image { sprite = ArtLibrary.PointerArrows[0], raycastTarget = false });
        var label = UiKit.PlacedLabel(marker.gameObject, "txtDistance", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper,
            UiKit.BottomCentre, UiKit.BottomCentre, UiKit.BottomCentre, Vector2.Zero, new Vector2(PointerSize.X, PointerSize.Y - ArrowSize.Y));
        label.outline = UiKit.Outline;
        marker.gameObject.SetActive(false);
        // The pointer sits on the panel, which hides while the countdown runs; it decides its own marker's visibility.
        panel.AddComponent(new Battle.OpponentPointer { marker = marker, arrow = image, txtDistance = label, arrows = ArtLibrary.PointerArrows });
    }
}
