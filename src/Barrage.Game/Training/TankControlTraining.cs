/*
 * Runs the player's tank in training, from aiming and firing to taking damage. Start takes the
 * joystick that registered itself in its Awake, builds the path dots and fills the health; Update
 * then moves the dots along the current aim every frame. Shells that strike the tank call
 * CheckHit, which lowers the health, redraws the bar and lets CHeckDie choose between ending the
 * game and raising the warning. UITraining is reached directly for the bar and the end, but the
 * warning travels through the static blood flag, which its Update polls.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Game.Battle;
using Barrage.Game.Services;
using Barrage.Game.Shared;

namespace Barrage.Game.Training;

/// <summary>
/// The player's tank in training: it shows the flight-path dots while the aim joystick is held,
/// turns its cannon, fires shells, takes hits and raises the half-health warning once. Its own
/// water contact empties its health; the water's hits then end the game.
/// </summary>
public sealed class TankControlTraining : Behaviour
{
    public const int HalfHealth = 50;

    /// <summary>Training water carries this lower-case tag, which the shared tags do not list.</summary>
    public const string WaterTag = "water";

    private static readonly ContextValue<bool> halfHealthRaised = new();

    public GameObject? BulletPos;
    public Template? PrefabBullet;
    public GameObject? Canon;
    /// <summary>
    /// Used for both the launched shell and the dots, so changing it keeps the preview in step with
    /// the shot.
    /// </summary>
    public float ForceBullet = TankMechanics.PlayerBulletForce;
    public Template? PrefabPoin;
    public GameObject[] arrPoint = [];
    public int numPoint;
    public JoystickDirectionTraining? joyDirection;
    public GameObject? parentPoin;
    public GameObject? TargetCam;
    public int Health;
    public int MaxHealth;
    /// <summary>
    /// Kept per tank and cleared by the first warning, so later hits do not set blood again after
    /// UITraining has cleared it.
    /// </summary>
    public bool firsthalf = true;
    public SpriteRenderer? SpriteFlag;

    /// <summary>The half-health warning, raised here and cleared by the score display.</summary>
    public static bool blood { get => halfHealthRaised.Value; set => halfHealthRaised.Value = value; }

    /// <summary>
    /// Falls back to the tank's own position when no muzzle object is assigned.
    /// </summary>
    private Vector3 Muzzle => BulletPos?.transform.position ?? transform.position;

    protected override void Start()
    {
        joyDirection = JoystickDirectionTraining.Instance;
        arrPoint = TankMechanics.CreatePoints(PrefabPoin, numPoint, Muzzle, parentPoin);
        if (CameraControl.Instance is { } camera) camera.Target = TargetCam;
        Health = TankMechanics.PlayerStartHealth;
        MaxHealth = TankMechanics.PlayerStartHealth;
        // The flag is an index, 0 when none has been stored.
        SetimFlag(Prefs.GetInt(KeySave.OldFlag, 0));
    }

    protected override void Update()
    {
        if (joyDirection is null) return;
        parentPoin?.SetActive(joyDirection.isHolding);
        // Runs even while the dots are hidden, so they already lie on the current aim when a hold
        // shows them.
        SetPosPoint(joyDirection.direction);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => CheckWater(other);

    protected override void OnTriggerStay2D(Collider2D other) => CheckWater(other);

    public void AddBullet(Vector3 direction)
    {
        Debug.Log($"Training tank fires {direction}");
        CameraControl.Instance?.ZoomCamera();
        PunAddBullet(direction);
        SoundManager.instance?.PlayShoot();
    }

    public void PunAddBullet(Vector3 direction)
    {
        // Without a shell template neither shell nor muzzle effect appears, though AddBullet still
        // zooms the camera and plays the sound.
        if (PrefabBullet is null) return;
        TankMechanics.LaunchShell(PrefabBullet, Muzzle, direction, ForceBullet);
        GameControlTraining.Instance?.AddEFShoot(Muzzle);
        Debug.Log("Training bullet launched");
    }

    public void DirectionCanon(Vector3 direction)
    {
        if (Canon is null) return;
        TankMechanics.DirectionCanon(transform, Canon.transform, direction);
    }

    public void ToDirection(Vector3 direction)
    {
        if (Canon is not null) TankMechanics.ToDirection(Canon.transform, direction);
    }

    public void DorotateTransform(GameObject target, Vector3 euler) => TankMechanics.DorotateTransform(target.transform, euler);

    public Vector2 PointPosition(float t, Vector3 direction) => TankMechanics.PointPosition(Muzzle, t, direction, ForceBullet);

    public void SetPosPoint(Vector3 direction) => TankMechanics.SetPosPoint(arrPoint, Muzzle, direction, ForceBullet);

    public void CheckHit() => OneHit();

    public void OneHit()
    {
        Health -= TankMechanics.HitDamage;
        // The cast matters: integer division would give 0 for any health below the maximum. Health
        // below zero is clamped to an empty bar by UITraining.
        UITraining.Instance?.SetHealBarTank((float)Health / MaxHealth);
        GetComponent<HitFlash>()?.Flash();
        CameraControl.Instance?.Shake();
        CHeckDie();
        SoundManager.instance?.PlayHit();
    }

    public void CHeckDie()
    {
        // Death is tested first, so a hit that empties the health raises no warning; exactly 50
        // left does raise it.
        if (Health <= 0) UITraining.Instance?.EndGame();
        else if (Health <= HalfHealth && firsthalf)
        {
            blood = true;
            firsthalf = false;
        }
    }

    public void SetimFlag(int id)
    {
        TankMechanics.ShowFlag(SpriteFlag, id);
    }

    private void CheckWater(Collider2D other)
    {
        // Only empties the health; EndGame waits for the next OneHit, which runs CHeckDie.
        if (other.tag == WaterTag) Health = 0;
    }
}
