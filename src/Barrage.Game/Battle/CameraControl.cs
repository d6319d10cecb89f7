using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Platform;
using Barrage.Engine.Tweens;

namespace Barrage.Game.Battle;

/// <summary>
/// The battle camera of both battle scenes: it follows its target at a fixed speed inside the
/// rectangle of two marker points, widens its view for a moment on every shot of the local
/// player and shakes slightly when a tank is hit. Zooms never cancel each other: a later one
/// simply writes the size last.
/// </summary>
public sealed class CameraControl : Behaviour
{
    public const float FollowSpeed = 30f;
    public const float FollowZ = -1f;
    public const float StartZ = -10f;
    public const float ShotZoomSize = 50f;
    public const float NormalSize = 15f;

    /// <summary>A hit shakes the view slightly: this far at first, fading out over this long.</summary>
    public const float ShakeAmplitude = 0.3f;
    public const float ShakeSeconds = 0.25f;
    private const float ShakeFrequencyX = 71f;
    private const float ShakeFrequencyY = 53f;

    private static readonly ContextValue<CameraControl?> instance = new();

    public GameObject? Target;
    public GameObject? MaxPoint;
    public GameObject? MinPoint;
    public bool isMoveCam = true;
    public Camera? cam;

    private Vector3 shakeOffset;
    private float shakeLeft;

    public static CameraControl? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        transform.position = new Vector3(0f, 0f, StartZ);
    }

    // The shake rides on top of the following: it is taken off before each following step, so
    // the camera follows and stays within its limits exactly as without it.
    protected override void Update()
    {
        transform.position -= shakeOffset;
        MovetoTarget();
        shakeOffset = NextShake();
        transform.position += shakeOffset;
    }

    public void MovetoTarget()
    {
        if (Target is null || Target.IsDestroyed || !isMoveCam) return;
        var p = CheckPoint(Target.transform.position);
        transform.position = Motion.MoveTowards(transform.position, new Vector3(p.X, p.Y, FollowZ), FollowSpeed * Time.deltaTime);
    }

    /// <summary>Limits a point to the markers' rectangle; when the limits cross, the lower-left one wins.</summary>
    public Vector3 CheckPoint(Vector3 target)
    {
        var max = MaxPoint?.transform.position ?? new Vector3(float.PositiveInfinity);
        var min = MinPoint?.transform.position ?? new Vector3(float.NegativeInfinity);
        float x = target.X >= max.X ? max.X : target.X;
        if (target.X <= min.X) x = min.X;
        float y = target.Y >= max.Y ? max.Y : target.Y;
        if (target.Y <= min.Y) y = min.Y;
        return new Vector3(x, y, target.Z);
    }

    /// <summary>The shot zoom: out to 50 in 0.3 s, hold 1.5 s, back to 15 in 0.5 s.</summary>
    public void ZoomCamera()
    {
        Debug.Log("Zoom Camera !");
        PlaySizes((ShotZoomSize, 0.3f), (ShotZoomSize, 1.5f), (NormalSize, 0.5f));
    }

    /// <summary>A close-up: in to 8 in 0.3 s, hold 3 s, then 5 in 0.3 s.</summary>
    public void XviewCam()
    {
        Debug.Log("XviewCam Camera !");
        PlaySizes((8f, 0.3f), (8f, 3f), (5f, 0.3f));
    }

    /// <summary>Shakes the view slightly for a moment (a tank was hit); a new shake starts over.</summary>
    public void Shake() => shakeLeft = ShakeSeconds;

    /// <summary>Follows the object by riding along as its child.</summary>
    public void changeTarget(GameObject target)
    {
        Target = target;
        transform.SetParent(target.transform, worldPositionStays: false);
        transform.localPosition = new Vector3(0f, 0f, FollowZ);
    }

    // A fading wobble of two unrelated frequencies: no random numbers, so a shake never changes
    // what the game's seeded draws give elsewhere.
    private Vector3 NextShake()
    {
        if (shakeLeft <= 0f) return Vector3.Zero;
        shakeLeft = MathF.Max(shakeLeft - Time.deltaTime, 0f);
        float strength = ShakeAmplitude * shakeLeft / ShakeSeconds;
        return new Vector3(MathF.Sin(shakeLeft * ShakeFrequencyX), MathF.Cos(shakeLeft * ShakeFrequencyY), 0f) * strength;
    }

    // Every step is a size tween, holds included, so an older sequence still running writes the
    // size too until it ends; the sequence started last writes last in each frame.
    private void PlaySizes(params (float size, float seconds)[] steps)
    {
        if (cam is not { } camera) return;
        var sequence = Tween.Sequence(gameObject);
        foreach (var (size, seconds) in steps)
            sequence.Append(new FloatStep(() => camera.orthographicSize, v => camera.orthographicSize = v, size, seconds, Ease.OutQuad));
    }
}
