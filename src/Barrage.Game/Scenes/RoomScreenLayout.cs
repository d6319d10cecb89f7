using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>The room screen around the duel: labels, health bars, panels, pop-up and player list. Being written.</summary>
public static class RoomScreenLayout
{
    /// <summary>Builds the room screen on the canvas; the battle control panel is the duel's joystick panel.</summary>
    public static void Build(GameObject canvas, GameObject panelControl) { }
}
