namespace Barrage.Net.Transport;

/// <summary>
/// One server and any number of clients in one process, without sockets: messages are queued and
/// delivered when the receiving side polls, so tests drive every step by hand.
/// </summary>
public sealed class InMemoryNetwork
{
    private int nextPeerId;

    public InMemoryNetwork()
    {
        Server = new InMemoryServerTransport();
    }

    public InMemoryServerTransport Server { get; }

    public InMemoryClientTransport CreateClientTransport() => new(this);

    internal int AllocatePeerId() => Interlocked.Increment(ref nextPeerId);
}
