using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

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

    public static readonly BattleMap Map = new()
    {
        Name = "duel",
        Lands =
        [
            [new(-150f, 0.5f), new(-140f, 3.5f), new(-128f, 6f), new(-116f, 7f), new(-104f, 5f), new(-92f, 3f),
             new(-80f, 3.5f), new(-68f, 4.5f), new(-56f, 3.5f), new(-46f, 3f), new(-38f, 2.5f), new(-30f, 1f)],
            [new(-12f, 1f), new(-6f, 2.5f), new(0f, 4f), new(6f, 6.5f), new(12f, 8.5f), new(18f, 7f), new(24f, 4.5f),
             new(32f, 3.5f), new(40f, 3.5f), new(48f, 4f), new(58f, 6f), new(70f, 7.5f), new(82f, 5.5f), new(94f, 3f), new(104f, 0.5f)],
        ],
        SeaLevel = -5f,
        WaterX = -21f,
        BackdropMin = new Vector2(-240f, -70f),
        BackdropMax = new Vector2(200f, 120f),
    };

    /// <summary>About 90 units apart: inside the longest throw (100² ÷ 98 ≈ 102 units on flat ground).</summary>
    public static readonly Vector3 StartPos1 = new(-50f, 6f, 0f);
    public static readonly Vector3 StartPos2 = new(40f, 6.5f, 0f);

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
