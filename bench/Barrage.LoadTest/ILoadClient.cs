namespace Barrage.LoadTest;

/// <summary>One simulated game, served by a client thread: woken when its socket has data and when a timer of its own is due.</summary>
internal interface ILoadClient : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>The descriptor of the client's UDP socket, watched for data; 0 until it connects (at a tick).</summary>
    nint SocketHandle { get; }

    /// <summary>Counts the sockets the client has had: a cluster's redirect replaces it, and the new one must be watched.</summary>
    int SocketVersion { get; }

    /// <summary>The client was sent to another server (a cluster's redirect) on its way into its room.</summary>
    bool Moved { get; }

    /// <summary>What the client saw of its duel, for the rolling restart's verdict.</summary>
    DuelWatch Watch { get; }

    /// <summary>Reads what arrived, each delivery stamped in its callback; returns when the client wants its next tick.</summary>
    long Receive(long nowTicks, LoadRecorder recorder);

    /// <summary>Sends what is due, runs the library's update; returns when it is due next (Stopwatch ticks).</summary>
    long Tick(long nowTicks, LoadRecorder recorder);
}
