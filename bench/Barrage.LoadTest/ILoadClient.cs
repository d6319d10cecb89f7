namespace Barrage.LoadTest;

/// <summary>One simulated game: each step it polls its connection and sends what is due.</summary>
internal interface ILoadClient : IDisposable
{
    bool IsPlaying { get; }

    void Step(long nowTicks, LatencyHistogram latencies);
}
