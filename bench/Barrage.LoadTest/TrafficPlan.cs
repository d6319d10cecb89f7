using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>What every simulated game sends: a state stream and calls, at these rates.</summary>
internal sealed record TrafficPlan(int StatesPerSecond, int CallsPerSecond)
{
    public long StateInterval => Stopwatch.Frequency / StatesPerSecond;

    public long CallInterval => Stopwatch.Frequency / CallsPerSecond;
}
