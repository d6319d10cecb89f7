namespace Barrage.Game.Tests.Support;

/// <summary>A server clock that moves only with the frames, so its rate limits and timers see game time.</summary>
public sealed class FrameClock : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public void Advance(TimeSpan by) => ticks += by.Ticks;
}
