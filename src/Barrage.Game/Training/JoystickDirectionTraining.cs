using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Game.Battle;

namespace Barrage.Game.Training;

/// <summary>
/// The training aim joystick: it reports to the training controller, and its start aim lets the
/// very first tap fire without a drag.
/// </summary>
public sealed class JoystickDirectionTraining : AimJoystick
{
    public static readonly Vector3 StartDirection = new(0.9f, 0.5f, 0f);

    private static readonly ContextValue<JoystickDirectionTraining?> instance = new();

    private GameControlTraining? gamecontrol;

    public JoystickDirectionTraining() => direction = StartDirection;

    public static JoystickDirectionTraining? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        base.Start();
        gamecontrol = GameControlTraining.Instance;
    }

    protected override void Aim(Vector3 aim) => gamecontrol?.DirectionCanon(aim);

    protected override void Fire(Vector3 aim) => GameControlTraining.Instance?.AddBullet(aim);
}
