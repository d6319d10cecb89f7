using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Game.Battle;
using Barrage.Game.Services;
using Random = Barrage.Engine.Core.Random;

namespace Barrage.Game.Training;

/// <summary>
/// A computer-driven enemy of training. It drops from the sky under its balloon, then runs three
/// random timers: a new aim up and to the left, a blind shot, a new spot to drive to. Three hits
/// destroy it; every hit that finds it without health scores for the player.
/// </summary>
public sealed class TankEnemy : Behaviour
{
    public const float BulletForce = 105f;
    public const int StartHealth = 30;
    public const float MoveSpeed = 10f;
    public const float BalloonSeconds = 5f;
    private const float MoveDeadBand = 0.5f;

    // The three random timers, re-armed when they fall below zero: a new aim, a shot, a new spot.
    private const float AimChangeMin = 1f, AimChangeMax = 1.5f;
    private const float ShotIntervalMin = 1.5f, ShotIntervalMax = 2.5f;
    private const float MoveIntervalMin = 3f, MoveIntervalMax = 5f;

    /// <summary>The steepest aim leans this far out: x = -0.6 is about 53.13 degrees up; -1 is flat.</summary>
    private const float SteepestAimX = -0.6f;

    public GameObject? BulletPos;
    public Template? PrefabBullet;
    public GameObject? Canon;
    public float ForceBullet = BulletForce;
    public int Health;
    public Vector3 tempDirection = new(-0.3f, 0.9f, 0f);
    public float timeCHangeDirection = 3f;
    public float timeShoot = 3.5f;
    public float timeMove = 5f;
    public Vector3 tempMove;
    public GameObject? Balloon;

    private Vector3 Muzzle => BulletPos?.transform.position ?? transform.position;

    protected override void Start()
    {
        Destroy(Balloon, BalloonSeconds);
        Health = StartHealth;
        tempMove.X = RandomPositionX();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timeCHangeDirection -= dt;
        timeShoot -= dt;
        timeMove -= dt;
        if (timeCHangeDirection < 0f)
        {
            RandomDirection();
            timeCHangeDirection = Random.Range(AimChangeMin, AimChangeMax);
        }
        if (timeShoot < 0f)
        {
            timeShoot = Random.Range(ShotIntervalMin, ShotIntervalMax);
            AddBullet(tempDirection);
        }
        if (timeMove < 0f)
        {
            timeMove = Random.Range(MoveIntervalMin, MoveIntervalMax);
            tempMove.X = RandomPositionX();
        }
        DirectionCanon(tempDirection);
        MoveTank();
    }

    public void CheckHit() => OneHit();

    public void OneHit()
    {
        Health -= TankMechanics.HitDamage;
        GetComponent<HitFlash>()?.Flash();
        CHeckDie();
        SoundManager.instance?.PlayHit();
    }

    public void CHeckDie()
    {
        if (Health > 0) return;
        UITraining.Instance?.ChangeScore(1);
        // Once the player's tank is gone a fall scores nothing, so it counts toward no praise either.
        if (UITraining.Instance is not { IsOver: true }) UITraining.des += 1;
        Destroy(gameObject);
    }

    /// <summary>A new aim, up and to the left: between flat and about 53.13 degrees.</summary>
    public void RandomDirection()
    {
        float x = Random.Range(-1f, SteepestAimX);
        tempDirection = new Vector3(x, MathF.Sqrt(1f - x * x), tempDirection.Z);
    }

    /// <summary>A drive target in the band where enemies are dropped.</summary>
    public float RandomPositionX() => Random.Range(GameControlTraining.SpawnMinX, GameControlTraining.SpawnMaxX);

    public void AddBullet(Vector3 direction)
    {
        PunAddBullet(direction);
        SoundManager.instance?.PlayShoot();
    }

    public void PunAddBullet(Vector3 direction)
    {
        if (PrefabBullet is null) return;
        TankMechanics.LaunchShell(PrefabBullet, Muzzle, direction, ForceBullet);
        GameControlTraining.Instance?.AddEFShoot(Muzzle);
        Debug.Log("Enemy bullet launched");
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

    public void MoveTank()
    {
        float px = transform.position.X;
        if (px > tempMove.X + MoveDeadBand) TankMechanics.MoveGameOB(transform, -1f, MoveSpeed);
        else if (px < tempMove.X - MoveDeadBand) TankMechanics.MoveGameOB(transform, 1f, MoveSpeed);
    }
}
