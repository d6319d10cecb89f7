/*
 * Runs a training round from a single shared instance that the other training objects reach
 * statically. Awake publishes that instance, and the aim joystick caches it in its own Start, so
 * it must be set by then. Aim and fire calls come in from that joystick and are forwarded to the
 * tank component on Tank1, while shells fetch the instance as their effects provider. Update
 * handles what runs per frame: movement input and the enemy countdown.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Random = Barrage.Engine.Core.Random;

namespace Barrage.Game.Training;

/// <summary>
/// The hub of a training game: it places the player's tank, drives it from the movement
/// joystick, hands aiming and firing to it, drops enemy tanks from the sky on a random timer
/// (at most four at a time) and clones the effects that tanks, shells and the water ask for.
/// </summary>
public sealed class GameControlTraining : Behaviour, IBattleEffects
{
    public const float MoveSpeed = 10f;
    public const int MaxEnemies = 4;
    public const float SpawnMinX = 20f;
    public const float SpawnMaxX = 80f;
    public const float SpawnHeight = 65f;
    public const float SpawnIntervalMin = 3.5f;
    public const float SpawnIntervalMax = 5f;

    private static readonly ContextValue<GameControlTraining?> instance = new();

    public Template? PrefabTank;
    public MovementJoystick? JoystickControl;
    public JoystickDirectionTraining? JoyStickDirection;
    public GameObject? Tank1;
    public Template? EFShoot;
    public Template? EFMapHit;
    public Template? EFTankHit;
    public GameObject? StartPos1;
    public GameObject? ParentTank;
    public Template? TankEnemy;
    /// <summary>
    /// Seconds left until the next spawn attempt; the initial value makes the first enemy come
    /// sooner than the later intervals would.
    /// </summary>
    public float timeAddEnemy = 1f;

    public static GameControlTraining? Instance { get => instance.Value; set => instance.Value = value; }

    /// <summary>
    /// Looked up afresh on each use, so it follows Tank1 when Start replaces it; while it is null,
    /// aim and fire calls do nothing.
    /// </summary>
    private TankControlTraining? PlayerTank => Tank1?.GetComponent<TankControlTraining>();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (PrefabTank is null) return;
        Tank1 = Instantiate(PrefabTank);
        Tank1.transform.localScale = Vector3.One;
        Tank1.transform.position = StartPos1?.transform.position ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (JoystickControl is { isHolding: true } joystick && Tank1 is not null)
            MoveGameOB(Tank1, joystick.xValue, MoveSpeed);

        timeAddEnemy -= Time.deltaTime;
        if (timeAddEnemy < 0f)
        {
            // The countdown restarts before the attempt and whatever its outcome, so a full field
            // waits another whole interval before trying again.
            timeAddEnemy = Random.Range(SpawnIntervalMin, SpawnIntervalMax);
            AddEnemy();
        }
    }

    public void AddBullet(Vector3 direction)
    {
        Debug.Log($"Training AddBullet {direction}");
        PlayerTank?.AddBullet(direction);
    }

    public void DirectionCanon(Vector3 direction)
    {
        // Turns the barrel only while the aim stick is held; AddBullet has no such check.
        if (JoyStickDirection is { isHolding: true }) PlayerTank?.DirectionCanon(direction);
    }

    public void AddEFShoot(Vector3 position) => AddEffect(EFShoot, position);

    public void AddEFMapHit(Vector3 position) => AddEffect(EFMapHit, position);

    public void AddEFTankHit(Vector3 position) => AddEffect(EFTankHit, position);

    /// <summary>One spawn attempt: skipped while four enemies (children of the enemy parent) exist.</summary>
    public void AddEnemy()
    {
        // With three children 3 > 3 is false and a fourth enemy spawns; with four the attempt
        // ends. Any direct child of ParentTank takes up a place.
        if (ParentTank is null || TankEnemy is null || ParentTank.transform.childCount > MaxEnemies - 1) return;
        var enemy = Instantiate(TankEnemy);
        float x = Random.Range(SpawnMinX, SpawnMaxX);
        Debug.Log($"Add enemy at x {x}");
        enemy.transform.position = new Vector3(x, SpawnHeight, 0f);
        // Keeps the world position set above, so the parent's own transform does not shift the
        // drop point.
        enemy.transform.SetParent(ParentTank.transform, worldPositionStays: true);
    }

    public void MoveGameOB(GameObject target, float horizontal, float speed) =>
        TankMechanics.MoveGameOB(target.transform, horizontal, speed);

    private static void AddEffect(Template? effect, Vector3 position)
    {
        if (effect is not null) Instantiate(effect, position, Vector3.Zero);
    }
}
