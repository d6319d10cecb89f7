using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// Faults the network threads caught: in the library's handling of a datagram, in a send, or in
/// a turn of a thread (the server's poll included). Each is a fault of the server or of the
/// library, never of a peer; it is counted (the server adds the count to its internal faults) and
/// logged with its stack, and the thread goes on with the next datagram or turn.
/// </summary>
internal sealed class NetworkFaults
{
    private readonly Action<string> log;
    private long count;

    /// <param name="log">The server's log; without one, the library's log (<see cref="NetDebug.Logger"/>).</param>
    public NetworkFaults(Action<string>? log)
    {
        this.log = log ?? (static line => NetDebug.Logger?.WriteNet(NetLogLevel.Error, line));
    }

    public long Count => Interlocked.Read(ref count);

    /// <summary>Logs and counts a fault; called from any network thread. A fault counted has been logged.</summary>
    public void Caught(string doing, Exception error)
    {
        log($"internal fault on a network thread while {doing}: {error}");
        Interlocked.Increment(ref count);
    }
}
