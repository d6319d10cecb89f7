using Barrage.Engine.Core;
using Barrage.Engine.UI;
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

    public static Built Build(GameObject canvas)
    {
        var panel = UiKit.Stretch(canvas, "PanelControl").gameObject;
        var built = new Built(panel, BattleJoysticks.Movement(panel), BattleJoysticks.Aim(panel, new JoystickDirection()));
        EdgePointerLayout.Build(panel, new OpponentPointer());
        return built;
    }
}
