using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Barrage.Net.Transport;

/// <summary>
/// The server's LiteNetLib manager, run in manual mode by the server's own thread: that thread
/// waits on the socket until a datagram arrives, receives, handles and answers, and then pushes out
/// only what it queued for the peers it sent to, merged into one datagram a peer where they fit.
/// The library's timers (pings, resends, timeouts) run at its update interval.
/// </summary>
internal sealed class ServerNetManager(ILiteNetEventListener listener, PacketLayerBase layer) : LiteNetManager(listener, layer)
{
    /// <summary>Blocks until a datagram waits on the socket or the time is up; true when one waits.</summary>
    public bool WaitForData(TimeSpan limit)
    {
        if (_udpSocketv4 is not { } socket)
            return false;
        // A poll of under a millisecond would not block at all on Unix, so the wait is at least that.
        int microseconds = (int)Math.Clamp(limit.TotalMicroseconds, 1000, int.MaxValue);
        try
        {
            return socket.Poll(microseconds, SelectMode.SelectRead);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sends what is queued for one peer now: its reliable channels (acknowledgements included) and
    /// its unreliable packets, merged as the library merges them at its update. Only the update
    /// that moves the peer's clocks is left to <see cref="LiteNetManager.ManualUpdate"/>.
    /// </summary>
    public static void Flush(LiteNetPeer peer) => UpdatePeer(peer, 0f);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);
}
