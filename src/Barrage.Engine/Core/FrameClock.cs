namespace Barrage.Engine.Core;

/// <summary>
/// Frame time, frame count and time since the game started. Game time runs at <see cref="TimeScale"/>
/// (0 pauses it: motion, tweens and physics stop); the unscaled frame time keeps menus alive meanwhile.
/// </summary>
public sealed class FrameClock
{
    private float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public double TimeSinceStart { get; private set; }

    /// <summary>How fast game time runs against real time; a negative or broken value counts as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    internal void Advance(float deltaTime)
    {
        UnscaledDeltaTime = deltaTime;
        DeltaTime = deltaTime * timeScale;
        FrameCount++;
        TimeSinceStart += DeltaTime;
    }
}

/// <summary>The current game's clock.</summary>
public static class Time
{
    public static float deltaTime => GameContext.Current.Clock.DeltaTime;
    public static float unscaledDeltaTime => GameContext.Current.Clock.UnscaledDeltaTime;
    public static int frameCount => GameContext.Current.Clock.FrameCount;
    public static double time => GameContext.Current.Clock.TimeSinceStart;

    public static float timeScale
    {
        get => GameContext.Current.Clock.TimeScale;
        set => GameContext.Current.Clock.TimeScale = value;
    }
}
