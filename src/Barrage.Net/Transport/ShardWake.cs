using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Barrage.Net.Transport;

/// <summary>
/// How a network thread sleeps until a datagram arrives on one of its sockets or another thread
/// hands it work: on Linux one <c>poll</c> over the sockets and an event counter (<c>eventfd</c>)
/// that <see cref="Wake"/> raises; elsewhere (one socket there) the socket alone is polled a
/// millisecond at a time, so handed work waits at most that long. A wake costs a system call only
/// while the thread sleeps.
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
    /// Sleeps until a datagram waits on one of the sockets, <see cref="Wake"/> is called or the
    /// time is up, unless <paramref name="hasWork"/> already says there is something to do.
    /// </summary>
    public void Sleep(List<Socket> sockets, TimeSpan limit, Func<bool> hasWork)
    {
        Volatile.Write(ref sleeping, 1);
        Interlocked.MemoryBarrier();
        try
        {
            if (hasWork())
                return;
            int microseconds = (int)Math.Clamp(limit.TotalMicroseconds, 0, int.MaxValue);
            if (eventHandle >= 0)
                WaitOnAll(sockets, (microseconds + 999) / 1000);
            else if (sockets.Count > 0)
                sockets[0].Poll(Math.Min(microseconds, 1000), SelectMode.SelectRead);
            else
                Thread.Sleep(1);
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

    private unsafe void WaitOnAll(List<Socket> sockets, int milliseconds)
    {
        int count = sockets.Count + 1;
        var waits = stackalloc PollWait[count];
        for (int i = 0; i < sockets.Count; i++)
            waits[i] = new PollWait { Handle = (int)sockets[i].Handle, Events = ReadyToRead };
        waits[count - 1] = new PollWait { Handle = eventHandle, Events = ReadyToRead };
        if (Poll(waits, (nuint)count, milliseconds) > 0 && (waits[count - 1].Returned & ReadyToRead) != 0)
        {
            ulong raised;
            _ = Read(eventHandle, &raised, sizeof(ulong));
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
