using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Platform;
using Barrage.Engine.Tweens;

namespace Barrage.Game.Battle;

/// <summary>
/// The battle camera of both battle scenes: it follows its target at a fixed speed inside the
/// rectangle of two marker points, and widens its view for a moment on every shot of the local
/// player. Zooms never cancel each other: a later one simply writes the size last.
/// </summary>
public sealed class CameraControl : Behaviour
{
    public const float FollowSpeed = 30f;
    public const float FollowZ = -1f;
    public const float StartZ = -10f;
    public const float ShotZoomSize = 50f;
    public const float NormalSize = 15f;

    private static readonly ContextValue<CameraControl?> instance = new();

    public GameObject? Target;
    public GameObject? MaxPoint;
    public GameObject? MinPoint;
    public bool isMoveCam = true;
    public Camera? cam;

    public static CameraControl? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        transform.position = new Vector3(0f, 0f, StartZ);
    }

    protected override void Update() => MovetoTarget();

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

    /// <summary>Follows the object by riding along as its child.</summary>
    public void changeTarget(GameObject target)
    {
        Target = target;
        transform.SetParent(target.transform, worldPositionStays: false);
        transform.localPosition = new Vector3(0f, 0f, FollowZ);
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
