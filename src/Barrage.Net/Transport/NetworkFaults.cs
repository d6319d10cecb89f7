using Barrage.Net.Server;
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
    private readonly IServerLog? log;
    private long count;

    /// <param name="log">The server's log; without one, the library's log (<see cref="NetDebug.Logger"/>).</param>
    public NetworkFaults(IServerLog? log)
    {
        this.log = log;
    }

    public long Count => Interlocked.Read(ref count);

    /// <summary>Logs and counts a fault; called from any network thread. A fault counted has been logged.</summary>
    public void Caught(string doing, Exception error)
    {
        string text = $"internal fault on a network thread while {doing}: {error}";
        if (log == null)
            NetDebug.Logger?.WriteNet(NetLogLevel.Error, text);
        else
            log.Write(new ServerEvent("internal_fault", ServerEventLevel.Error, text,
                [ServerEventField.Of("doing", doing), ServerEventField.Of("error", error.ToString()), ServerEventField.Of("thread", "network")]));
        Interlocked.Increment(ref count);
    }
}
