using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Services;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>
/// A tank of the duel. Every machine holds two: its own and the copy of the opponent's. The
/// owner shows the flight-path dots while aiming, turns the cannon and fires through a call that
/// every machine runs; the room server decides the hits and tells every machine, which counts them.
/// </summary>
public sealed class TankControl : NetworkBehaviour, IOnlineTankHit
{

    /// <summary>Every machine spawns its shell out of sight, then only its own is moved and launched.</summary>
    public static readonly Vector3 ShellSpawnPoint = new(0f, -100f, 0f);

    public GameObject? BulletPos;
    public Template? PrefabBullet;
    public GameObject? Canon;
    public float ForceBullet = TankMechanics.PlayerBulletForce;
    public Template? PrefabPoin;
    public GameObject[] arrPoint = [];
    public int numPoint;
    public JoystickDirection? joyDirection;
    public GameObject? parentPoin;
    public GameObject? TargetCam;
    public int Health = TankMechanics.PlayerStartHealth;
    public int MaxHealth = TankMechanics.PlayerStartHealth;
    public typeTank typeTankPlayer = typeTank.Master;
    public SpriteRenderer? SpriteFlag;

    /// <summary>Hits this machine's own shells and water showed on this, its own tank: what the room server's word is measured against.</summary>
    public int HitsShownHere { get; private set; }

    private bool IsMine => networkView is { isMine: true };

    private Vector3 Muzzle => BulletPos?.transform.position ?? transform.position;

    protected override void Start()
    {
        joyDirection = JoystickDirection.Instance;
        arrPoint = TankMechanics.CreatePoints(PrefabPoin, numPoint, Muzzle, parentPoin);
        if (IsMine && CameraControl.Instance is { } camera) camera.Target = TargetCam;
        Health = TankMechanics.PlayerStartHealth;
        MaxHealth = TankMechanics.PlayerStartHealth;
        SetImageFlag();
    }

    protected override void Update()
    {
        // A mirrored tank would show its flag back to front; the picture turns back to read right.
        if (SpriteFlag is not null) SpriteFlag.flipX = transform.lossyScale.X < 0f;
        if (!IsMine)
        {
            parentPoin?.SetActive(false);
            return;
        }
        if (joyDirection is null) return;
        parentPoin?.SetActive(joyDirection.isHolding);
        SetPosPoint(joyDirection.direction);
    }

    public void SetInforTank(int type) => networkView?.RPC(nameof(PundSetInforTank), type);

    /// <summary>The tank's seat, on every machine; it also picks the seat's paint.</summary>
    [RemoteCall]
    public void PundSetInforTank(int type)
    {
        typeTankPlayer = type == 0 ? typeTank.Master : typeTank.Client;
        GetComponent<TankPaint>()?.Apply(typeTankPlayer);
    }

    /// <summary>Fires on the shooter's machine: the owner sends the shot to everybody and widens its view.</summary>
    public void AddBullet(Vector3 direction)
    {
        Debug.Log($"my Tank {IsMine} {transform.position}");
        if (IsMine)
        {
            networkView?.RPC(nameof(PunAddBullet), direction);
            CameraControl.Instance?.ZoomCamera();
        }
        SoundManager.instance?.PlayShoot();
    }

    /// <summary>
    /// Every machine spawns a shell of its own for the shot and launches only that one from this
    /// tank's muzzle; the copies that other machines spawn stay where they were created. A shot
    /// that waited for this machine while its connection was lost flies on from where it is by
    /// now, so a shell still in the air on the shooter's machine can still hit here; one older
    /// than any flight has landed there long ago and is not fired again.
    /// </summary>
    [RemoteCall]
    public void PunAddBullet(Vector3 direction)
    {
        float late = (float)(networkView?.callAge.TotalSeconds ?? 0.0);
        if (late > TankMechanics.LongestFlightSeconds)
        {
            Debug.Log($"A shot of {late:0.0} s ago has landed already; not fired again.");
            return;
        }
        if (PrefabBullet is not null && Network.Instantiate(PrefabBullet.Name, ShellSpawnPoint, Vector3.Zero) is { } shell)
        {
            var at = PointPosition(late, direction);
            shell.transform.position = new Vector3(at.X, at.Y, Muzzle.Z);
            if (shell.GetComponent<Rigidbody2D>() is { } body)
                body.velocity = TankMechanics.FlightVelocity(late, direction, ForceBullet);
        }
        if (late == 0f) GameControl.Instance?.AddEFShoot(Muzzle);
        Debug.Log("Call Add BUllet!");
    }

    /// <summary>
    /// A shell or the water touched this tank on this machine. The burst shows at once; the room
    /// server flies every shot itself and sends the hit, so no machine's own word changes health.
    /// </summary>
    public void CheckHit()
    {
        if (IsMine) HitsShownHere++;
    }

    /// <summary>One hit, on the room server's word: a delivered call from anyone else changes nothing.</summary>
    [RemoteCall]
    public void OneHit()
    {
        if (networkView is { isReceivingCall: true, callFromRoomServer: false })
        {
            Debug.Log($"A hit on view {networkView.viewID} that the room server did not send; ignored.");
            return;
        }
        Health -= TankMechanics.HitDamage;
        float fill = (float)Health / MaxHealth;
        if (typeTankPlayer == typeTank.Client) UICoTuong.Instance?.SetHealBarClient(fill);
        else UICoTuong.Instance?.SetHealBarMaster(fill);
        GetComponent<HitFlash>()?.Flash();
        CameraControl.Instance?.Shake();
        CHeckDie();
        SoundManager.instance?.PlayHit();
    }

    /// <summary>At no health the other side wins: 1 when the master's tank falls, 0 for the client's.</summary>
    public void CHeckDie()
    {
        if (Health <= 0) UICoTuong.Instance?.EndGame(typeTankPlayer == typeTank.Master ? 1 : 0);
    }

    public void DirectionCanon(Vector3 direction)
    {
        if (Canon is not null) TankMechanics.DirectionCanon(transform, Canon.transform, direction);
    }

    public void ToDirection(Vector3 direction)
    {
        if (Canon is not null) TankMechanics.ToDirection(Canon.transform, direction);
    }

    public void DorotateTransform(GameObject target, Vector3 euler) => TankMechanics.DorotateTransform(target.transform, euler);

    public Vector2 PointPosition(float t, Vector3 direction) => TankMechanics.PointPosition(Muzzle, t, direction, ForceBullet);

    public void SetPosPoint(Vector3 direction) => TankMechanics.SetPosPoint(arrPoint, Muzzle, direction, ForceBullet);

    /// <summary>The owner sends its stored flag to everybody.</summary>
    public void SetImageFlag()
    {
        if (IsMine) networkView?.RPC(nameof(PunSetImageFlag), Prefs.GetInt(KeySave.OldFlag, 0));
    }

    /// <summary>Shows a flag of the shared list; an index outside it leaves the flag as it is.</summary>
    [RemoteCall]
    public void PunSetImageFlag(int index)
    {
        TankMechanics.ShowFlag(SpriteFlag, index);
    }
}
