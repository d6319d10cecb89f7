namespace Barrage.Engine.Tweens;

/// <summary>One step of a sequence: it takes its start value when it begins, then runs for its duration.</summary>
public abstract class TweenStep
{
    protected TweenStep(float duration) => Duration = Math.Max(0f, duration);

    public float Duration { get; }

    /// <summary>Called when the step begins.</summary>
    public virtual void Begin() { }

    /// <summary>Applies the step at a fraction from 0 to 1 of its duration.</summary>
    public abstract void Apply(float fraction);
}

/// <summary>Moves a float from its value at the step's start to a target.</summary>
public sealed class FloatStep(Func<float> getter, Action<float> setter, float target, float duration, Ease ease)
    : TweenStep(duration)
{
    private float from;

    public override void Begin() => from = getter();

    public override void Apply(float fraction) => setter(from + (target - from) * Easing.Apply(ease, fraction));
}

/// <summary>Turns an object's world rotation to target Euler angles by the shortest way.</summary>
public sealed class RotateStep(Core.Transform target, System.Numerics.Vector3 euler, float duration, Ease ease)
    : TweenStep(duration)
{
    private float fromZ;
    private float deltaZ;

    public override void Begin()
    {
        fromZ = target.eulerAngles.Z;
        deltaZ = DeltaAngle(fromZ, euler.Z);
    }

    public override void Apply(float fraction)
    {
        if (target.gameObject.IsDestroyed) return;
        float z = fromZ + deltaZ * Easing.Apply(ease, fraction);
        target.eulerAngles = new System.Numerics.Vector3(euler.X, euler.Y, z);
    }

    /// <summary>The signed turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta <= -180f) delta += 360f;
        return delta;
    }
}

/// <summary>Waits.</summary>
public sealed class HoldStep(float duration) : TweenStep(duration)
{
    public override void Apply(float fraction) { }
}

/// <summary>Does something once, taking no time.</summary>
public sealed class CallStep(Action action) : TweenStep(0f)
{
    public override void Begin() => action();
    public override void Apply(float fraction) { }
}
