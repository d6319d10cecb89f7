using System.Diagnostics;

namespace Barrage.LoadTest;

/// <summary>
/// The timing both kinds of client share: states and calls on a fixed schedule from a random phase;
/// the library's update at once after a send, so the datagram leaves when it is stamped, and within
/// 15 ms of an arrival, so acknowledgements go as soon as the library's own thread would send them.
/// A client in play that has neither sent nor received runs it every 100 ms besides (pings,
/// resends); until it plays, every 15 ms, as the library's thread would. It connects at its turn,
/// so thousands of clients come in at a steady rate instead of all in one instant. Every message
/// carries its number in the client's stream (<see cref="TrafficSource"/>), and every arrival is
/// checked by number and sender (<see cref="DeliveryCheck"/>).
/// </summary>
internal abstract class LoadClient(int client, TrafficPlan plan, long connectAt) : ILoadClient
{
    private readonly TrafficSource source = new(client);
    private readonly DeliveryCheck check = new(client);
    private bool connected;
    private long nextState = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(plan.StateInterval);
    private long nextCall = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(plan.CallInterval);
    private long nextUpdate;

    public abstract bool IsPlaying { get; }

    public abstract nint SocketHandle { get; }

    public virtual int SocketVersion => SocketHandle == 0 ? 0 : 1;

    public virtual bool Moved => false;

    public DuelWatch Watch { get; } = new();

    public long Receive(long nowTicks, LoadRecorder recorder)
    {
        ReceiveArrivals(recorder);
        nextUpdate = Math.Min(nextUpdate, nowTicks + TrafficPlan.UpdateInterval);
        return nextUpdate;
    }

    public long Tick(long nowTicks, LoadRecorder recorder)
    {
        if (!connected)
        {
            if (nowTicks < connectAt)
                return connectAt;
            Connect();
            connected = true;
        }
        bool playing = IsPlaying;
        bool sent = false;
        if (playing && nowTicks >= nextState)
        {
            nextState = Next(nextState, plan.StateInterval, nowTicks);
            SendState(source.Next(TrafficKind.State, Stopwatch.GetTimestamp(), recorder.Measuring));
            recorder.SentState();
            sent = true;
        }
        if (playing && nowTicks >= nextCall)
        {
            nextCall = Next(nextCall, plan.CallInterval, nowTicks);
            SendCall(source.Next(TrafficKind.Call, Stopwatch.GetTimestamp(), recorder.Measuring));
            recorder.SentCall();
            sent = true;
        }
        if (sent || nowTicks >= nextUpdate)
        {
            Update(recorder);
            nextUpdate = nowTicks + (playing ? TrafficPlan.IdleUpdateInterval : TrafficPlan.UpdateInterval);
        }
        return playing ? Math.Min(nextUpdate, Math.Min(nextState, nextCall)) : nextUpdate;
    }

    public abstract void Dispose();

    /// <summary>Opens the client's socket and starts connecting; <see cref="SocketHandle"/> is set from then on.</summary>
    protected abstract void Connect();

    /// <summary>Reads what arrived; each delivery is stamped in its callback.</summary>
    protected abstract void ReceiveArrivals(LoadRecorder recorder);

    protected abstract void SendState(TrafficStamp stamp);

    protected abstract void SendCall(TrafficStamp stamp);

    /// <summary>A message reached this client: checked against what it should receive, then counted.</summary>
    protected void Arrived(TrafficKind kind, TrafficStamp stamp, LoadRecorder recorder)
    {
        var arrival = check.Classify(kind, stamp);
        recorder.Arrived(arrival, stamp);
        Watch.Arrived(arrival, kind == TrafficKind.State ? 0 : stamp.Sender == client ? 2 : 1, stamp.Sequence, Stopwatch.GetTimestamp());
    }

    /// <summary>Runs the library's update (flushing what was sent) and reads what arrived.</summary>
    protected abstract void Update(LoadRecorder recorder);

    /// <summary>The schedule does not drift; a thread that fell far behind starts again from now instead of sending a burst.</summary>
    private static long Next(long due, long interval, long now) => due + interval > now ? due + interval : now + interval;
}
