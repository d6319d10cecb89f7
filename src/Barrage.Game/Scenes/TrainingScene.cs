using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Shared;
using Barrage.Game.Training;
using Barrage.Rules;

namespace Barrage.Game.Scenes;

/// <summary>
/// The "Training" scene: two islands in the sea with a water channel between them, the player's
/// start just east of the channel, enemies dropping from the sky further east, in view, the
/// shark below, the camera with its limits, and the training screen.
/// </summary>
public static class TrainingScene
{
    public const string Name = SceneNames.Training;

    public static readonly BattleMap Map = new()
    {
        Name = "training",
        Lands =
        [
            [new(-150f, 0.5f), new(-140f, 3f), new(-128f, 5.5f), new(-116f, 6f), new(-104f, 4f), new(-92f, 2.5f),
             new(-80f, 3.5f), new(-68f, 5f), new(-56f, 4f), new(-44f, 2.5f), new(-32f, 3f), new(-22f, 1.5f)],
            [new(-12f, 1.5f), new(-6f, 2.5f), new(0f, 2.8f), new(8f, 2.5f), new(16f, 3.5f), new(24f, 5f), new(32f, 6f),
             new(40f, 5.5f), new(48f, 4f), new(56f, 4.5f), new(64f, 6.5f), new(72f, 7f), new(80f, 6f),
             new(88f, 4.5f), new(96f, 3.5f), new(104f, 3f), new(112f, 1f)],
        ],
        SeaLevel = -5f,
        WaterX = -17f,
        BackdropMin = new Vector2(-330f, -70f),
        BackdropMax = new Vector2(280f, 150f),
    };

    public static readonly Vector3 PlayerStart = new(8f, 6f, 0f);
    // The camera follows the player's tank over both islands, from the western island's shore
    // (x -150, in view with the camera at -132) to the eastern one's (x 112); enemies out of view
    // are shown by the edge arrow.
    public static readonly Vector3 CameraMin = new(-132f, -4f, 0f);
    public static readonly Vector3 CameraMax = new(95f, 30f, 0f);
    public static readonly Vector3 SharkStart = new(-60f, -20f, 0f);

    public static void Build()
    {
        SharedServices.Place();
        ConnectionOverlayLayout.Build();
        BattleSceneParts.Camera(CameraMin, CameraMax);
        BattleMapBuilder.Build(Map);
        BattleSceneParts.Shark(SharkStart);

        var startPoint = BattleSceneParts.Marker("StartPos1", PlayerStart);
        var enemies = new GameObject("ParentTank");
        var shell = TrainingTemplates.Shell();
        var hud = TrainingHud.Build();

        new GameObject("GameControlTraining").AddComponent(new GameControlTraining
        {
            PrefabTank = TrainingTemplates.PlayerTank(shell, BattleTemplates.FlightDot()),
            TankEnemy = TrainingTemplates.Enemy(shell),
            EFShoot = BattleTemplates.MuzzleFlash(),
            EFMapHit = BattleTemplates.GroundBurst(),
            EFTankHit = BattleTemplates.TankBurst(),
            StartPos1 = startPoint,
            ParentTank = enemies,
            JoystickControl = hud.Movement,
            JoyStickDirection = hud.Aim,
        });
    }
}
