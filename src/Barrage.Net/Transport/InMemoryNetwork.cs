namespace Barrage.Net.Transport;

/// <summary>
/// One server and any number of clients in one process, without sockets: messages are queued and
/// delivered when the receiving side polls, so tests drive every step by hand.
/// </summary>
public sealed class InMemoryNetwork
{
    private int nextPeerId;

    /// <param name="clock">The clock a line's delay is measured on; needed only by a test that delays lines.</param>
    public InMemoryNetwork(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Server = new InMemoryServerTransport();
    }

    public TimeProvider Clock { get; }

    public InMemoryServerTransport Server { get; }

    public InMemoryClientTransport CreateClientTransport() => new(this);

    internal int AllocatePeerId() => Interlocked.Increment(ref nextPeerId);
}
