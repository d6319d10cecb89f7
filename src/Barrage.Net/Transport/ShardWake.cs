using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Barrage.Net.Transport;

/// <summary>
/// How a network thread sleeps until a datagram arrives on its socket or another thread hands it
/// work: on Linux one <c>poll</c> over the socket and an event counter (<c>eventfd</c>) that
/// <see cref="Wake"/> raises; elsewhere the socket alone is polled a millisecond at a time, so
/// handed work waits at most that long. A wake costs a system call only while the thread sleeps.
/// </summary>
internal sealed partial class ShardWake : IDisposable
{
    private const int EventNonBlocking = 0x800;
    private const int EventCloseOnExec = 0x80000;
    private const short ReadyToRead = 1;

    private readonly int eventHandle = -1;
    private int sleeping;

    public ShardWake()
    {
        if (OperatingSystem.IsLinux())
            eventHandle = EventFd(0, EventNonBlocking | EventCloseOnExec);
    }

    /// <summary>
    /// Called after handing the thread work: wakes it if it sleeps. The fence pairs with the one in
    /// <see cref="Sleep"/>, so either this sees the thread asleep or the thread sees the work.
    /// </summary>
    public void Wake()
    {
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref sleeping) == 1 && eventHandle >= 0)
            Raise();
    }

    /// <summary>
    /// Sleeps until a datagram waits on the socket, <see cref="Wake"/> is called or the time is up,
    /// unless <paramref name="hasWork"/> already says there is something to do.
    /// </summary>
    public void Sleep(Socket socket, TimeSpan limit, Func<bool> hasWork)
    {
        Volatile.Write(ref sleeping, 1);
        Interlocked.MemoryBarrier();
        try
        {
            if (hasWork())
                return;
            if (eventHandle < 0)
            {
                socket.Poll((int)Math.Clamp(limit.TotalMicroseconds, 0, 1000), SelectMode.SelectRead);
                return;
            }
            WaitOnBoth(socket.Handle, (int)Math.Ceiling(Math.Max(0, limit.TotalMilliseconds)));
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // A socket that closed under the wait ends it; the thread notices the stop.
        }
        finally
        {
            Volatile.Write(ref sleeping, 0);
        }
    }

    public void Dispose()
    {
        if (eventHandle >= 0)
            _ = Close(eventHandle);
    }

    private unsafe void WaitOnBoth(nint socketHandle, int milliseconds)
    {
        var waits = stackalloc PollWait[2];
        waits[0] = new PollWait { Handle = (int)socketHandle, Events = ReadyToRead };
        waits[1] = new PollWait { Handle = eventHandle, Events = ReadyToRead };
        if (Poll(waits, 2, milliseconds) > 0 && (waits[1].Returned & ReadyToRead) != 0)
        {
            ulong count;
            _ = Read(eventHandle, &count, sizeof(ulong));
        }
    }

    private unsafe void Raise()
    {
        ulong one = 1;
        _ = Write(eventHandle, &one, sizeof(ulong));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollWait
    {
        public int Handle;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static unsafe partial int Poll(PollWait* waits, nuint count, int milliseconds);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint Read(int handle, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int handle, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int handle);
}
