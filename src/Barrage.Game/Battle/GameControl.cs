using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// The battle controller of the duel, a scene view of the room. It spawns this machine's tank
/// and places it on its seat's start point, starts the match on every machine once the second
/// tank is in, drives the local tank from the movement joystick, hands aiming and firing to it,
/// and clones the local effects of shots and impacts.
/// </summary>
public sealed class GameControl : NetworkBehaviour, IBattleEffects
{
    /// <summary>Tank speed at full deflection, in units a second.</summary>
    public const float MoveSpeed = Rules.DuelRules.TankSpeed;

    private static readonly Vector3 MasterScale = Vector3.One;
    private static readonly Vector3 ClientScale = new(-1f, 1f, 1f);

    private static readonly ContextValue<GameControl?> instance = new();

    public typePlayer _typePlayer;
    public bool isMovePlayer;
    public Template? PrefabTank;
    public MovementJoystick? JoystickControl;
    public JoystickDirection? JoyStickDirection;
    public GameObject? Tank1;
    public Template? EFShoot;
    public Template? EFMapHit;
    public Template? EFTankHit;
    public GameObject? StartPos1;
    public GameObject? startPos2;

    public static GameControl? Instance { get => instance.Value; set => instance.Value = value; }

    private TankControl? LocalTank => Tank1 is { IsDestroyed: false } tank ? tank.GetComponent<TankControl>() : null;

    protected override void OnCreated()
    {
        Instance = this;
        BattleHooks.Effects = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (BattleHooks.Effects == this) BattleHooks.Effects = null;
    }

    protected override void Start()
    {
        _typePlayer = typePlayer.Guest;
        isMovePlayer = false;
        if (Network.IsMasterClient) _typePlayer = typePlayer.PlayerRed;
        AddTank();
    }

    protected override void Update() => MoveTank();

    /// <summary>Spawns this machine's tank for everybody and puts it on its seat's start point.</summary>
    public void AddTank()
    {
        if (PrefabTank is null) return;
        Tank1 = Network.Instantiate(PrefabTank.Name, transform.position, Vector3.Zero);
        if (Tank1 is null)
        {
            Debug.Log("The tank could not be spawned: not in a room.");
            return;
        }
        var tank = Tank1.GetComponent<TankControl>();
        if (networkView is { isMine: true })
        {
            Place(Tank1, MasterScale, StartPos1);
            tank?.SetInforTank((int)typeTank.Master);
            return;
        }
        Place(Tank1, ClientScale, startPos2);
        tank?.SetInforTank((int)typeTank.Client);
        UICoTuong.Instance?.SitDownRoom();
        networkView?.RPC(nameof(PunStartGame));
    }

    /// <summary>The match starts on every machine: clocks and panels go, the countdown runs, the room closes.</summary>
    [RemoteCall]
    public void PunStartGame()
    {
        var room = UICoTuong.Instance;
        if (!CallFrom(sender => room?.MayStartMatch(sender) == true, "the black seat's player, once, as it sits down")) return;
        room?.NoteMatchStart();
        room?.ClearTimer();
        room?.CloseAllPanel();
        room?.ShowControl();
        // Every machine runs the start; the room's master closes the room, as only it may.
        if (Network.CurrentRoom is { } current && Network.IsMasterClient) current.IsOpen = false;
    }

    /// <summary>Called by the room screen for a start or a play-again; the duel itself needs nothing.</summary>
    public void StartGame() { }

    public void MoveTank()
    {
        if (JoystickControl is { isHolding: true } joystick && Tank1 is { IsDestroyed: false } tank)
            MoveGameOB(tank, joystick.xValue, MoveSpeed);
    }

    public void MoveGameOB(GameObject target, float xValue, float speed) =>
        TankMechanics.MoveGameOB(target.transform, xValue, speed);

    /// <summary>Turns the local tank's cannon while the aim joystick is held.</summary>
    public void DirectionCanon(Vector3 direction)
    {
        if (JoyStickDirection is { isHolding: true }) LocalTank?.DirectionCanon(direction);
    }

    public void AddBullet(Vector3 direction)
    {
        Debug.Log("Addbuillet");
        LocalTank?.AddBullet(direction);
    }

    public void AddEFShoot(Vector3 position) => AddEffect(EFShoot, position);

    public void AddEFMapHit(Vector3 position) => AddEffect(EFMapHit, position);

    public void AddEFTankHit(Vector3 position) => AddEffect(EFTankHit, position);

    /// <summary>The local tank sends its flag again, now that both players are in the room.</summary>
    public void ReloadFlag() => LocalTank?.SetImageFlag();

    private static void Place(GameObject tank, Vector3 scale, GameObject? startPoint)
    {
        tank.transform.localScale = scale;
        if (startPoint is not null) tank.transform.position = startPoint.transform.position;
    }

    // Effects are local: cloned at the controller, then moved to where the impact is.
    private void AddEffect(Template? effect, Vector3 position)
    {
        if (effect is null) return;
        var clone = Instantiate(effect, transform.position, Vector3.Zero);
        clone.transform.position = position;
    }
}
