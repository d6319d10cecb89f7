using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Rules;

namespace Barrage.Game.Scenes;

/// <summary>
/// The "PlayGame" scene: the duel's map, two hills across a water channel that shows from either
/// start, the shark below, the two start points facing each other, the camera with its limits,
/// the battle controller (scene view 1) with the tank, shell and effect templates, and on the
/// canvas the battle control panel, the room screen and the chat.
/// </summary>
public static class PlayGameScene
{
    public const string Name = SceneNames.PlayGame;

    /// <summary>The battle controller is the room's first scene view.</summary>
    public const int GameControlViewId = 1;

    /// <summary>The duel's map and start points are the rules' own: the room server referees on the same ground.</summary>
    public static readonly BattleMap Map = DuelMap.Map;

    public static readonly Vector3 StartPos1 = DuelMap.StartPos1;
    public static readonly Vector3 StartPos2 = DuelMap.StartPos2;

    /// <summary>Where the controller stands: tanks are spawned here, then placed on their start point.</summary>
    public static readonly Vector3 ControllerPoint = new(-5f, 20f, 0f);

    public static readonly Vector3 CameraMin = new(-125f, -2f, 0f);
    public static readonly Vector3 CameraMax = new(80f, 28f, 0f);
    public static readonly Vector3 SharkStart = new(-21f, -20f, 0f);

    public static void Build(GameContext context, GameConfig config)
    {
        // Straight into the duel from the command line: the room is joined first.
        if (!Network.InRoom && config.Room is not null)
        {
            context.Scenes.LoadScene(JoinScene.Name);
            return;
        }

        SharedServices.Place();
        ConnectionOverlayLayout.Build();
        BattleSceneParts.Camera(CameraMin, CameraMax);
        BattleMapBuilder.Build(Map);
        BattleSceneParts.Shark(SharkStart);

        var shell = context.Templates.Register(PlayGameBattle.Shell());
        var tank = context.Templates.Register(PlayGameBattle.Tank(shell, BattleTemplates.FlightDot()));

        var canvas = UiKit.Canvas("Canvas");
        var controls = PlayGameControls.Build(canvas);

        var controller = new GameObject("GameControl");
        controller.transform.position = ControllerPoint;
        controller.AddComponent(new NetworkView { viewID = GameControlViewId });
        controller.AddComponent(new GameControl
        {
            PrefabTank = tank,
            JoystickControl = controls.Movement,
            JoyStickDirection = controls.Aim,
            EFShoot = BattleTemplates.MuzzleFlash(),
            EFMapHit = BattleTemplates.GroundBurst(),
            EFTankHit = BattleTemplates.TankBurst(),
            StartPos1 = BattleSceneParts.Marker("StartPos1", StartPos1),
            startPos2 = BattleSceneParts.Marker("startPos2", StartPos2),
        });

        // The chat lies under the room screen, so a result or a quit notice covers the open chat panel.
        ChatLayout.Build(canvas);
        RoomScreenLayout.Build(canvas, controls.Panel);
    }
}
