namespace Barrage.Engine.Core;

/// <summary>Frame time, frame count and time since the game started.</summary>
public sealed class FrameClock
{
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public double TimeSinceStart { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        FrameCount++;
        TimeSinceStart += deltaTime;
    }
}

/// <summary>The current game's clock.</summary>
public static class Time
{
    public static float deltaTime => GameContext.Current.Clock.DeltaTime;
    public static int frameCount => GameContext.Current.Clock.FrameCount;
    public static double time => GameContext.Current.Clock.TimeSinceStart;
}
