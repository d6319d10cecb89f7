using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Game.Battle;

/// <summary>
/// The duel's aim joystick: a drag turns the local tank's cannon through the battle controller,
/// lifting the finger fires through it. Its aim starts at zero, so a tap without a drag fires nothing.
/// </summary>
public sealed class JoystickDirection : AimJoystick
{
    private static readonly ContextValue<JoystickDirection?> instance = new();

    public GameControl? gamecontrol;

    public static JoystickDirection? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        base.Start();
        gamecontrol = GameControl.Instance;
    }

    protected override void Aim(Vector3 aim) => gamecontrol?.DirectionCanon(aim);

    protected override void Fire(Vector3 aim) => GameControl.Instance?.AddBullet(aim);
}
