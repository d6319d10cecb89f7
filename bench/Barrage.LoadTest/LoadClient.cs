using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// The timing both kinds of client share: states and calls on a fixed schedule from a random phase,
/// the library's update every 15 ms as its own thread would run it, and at once after a send so the
/// datagram leaves when it is stamped.
/// </summary>
internal abstract class LoadClient(TrafficPlan plan) : ILoadClient
{
    private long nextState = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(plan.StateInterval);
    private long nextCall = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(plan.CallInterval);
    private long nextUpdate;

    public abstract bool IsPlaying { get; }

    public abstract nint SocketHandle { get; }

    public abstract void Receive(LoadRecorder recorder);

    public long Tick(long nowTicks, LoadRecorder recorder)
    {
        bool playing = IsPlaying;
        bool sent = false;
        if (playing && nowTicks >= nextState)
        {
            nextState = Next(nextState, plan.StateInterval, nowTicks);
            SendState(Stopwatch.GetTimestamp());
            recorder.SentState();
            sent = true;
        }
        if (playing && nowTicks >= nextCall)
        {
            nextCall = Next(nextCall, plan.CallInterval, nowTicks);
            SendCall(Stopwatch.GetTimestamp());
            recorder.SentCall();
            sent = true;
        }
        if (sent || nowTicks >= nextUpdate)
        {
            Update(recorder);
            nextUpdate = nowTicks + TrafficPlan.UpdateInterval;
        }
        return playing ? Math.Min(nextUpdate, Math.Min(nextState, nextCall)) : nextUpdate;
    }

    public abstract void Dispose();

    protected abstract void SendState(long stampTicks);

    protected abstract void SendCall(long stampTicks);

    /// <summary>Runs the library's update (flushing what was sent) and reads what arrived.</summary>
    protected abstract void Update(LoadRecorder recorder);

    /// <summary>The schedule does not drift; a thread that fell far behind starts again from now instead of sending a burst.</summary>
    private static long Next(long due, long interval, long now) => due + interval > now ? due + interval : now + interval;
}
