using System.Runtime.InteropServices;

namespace Barrage.LoadTest;

/// <summary>
/// One epoll set: a worker thread sleeps in <see cref="Wait"/> until a socket it watches has a
/// datagram or its next timer is due, so an arrival is stamped the moment it is read.
/// </summary>
internal sealed unsafe class Epoll : IDisposable
{
    // struct epoll_event { uint32 events; uint64 data; } is packed on x86-64 (12 bytes) and padded to 16 elsewhere.
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    private readonly int handle;
    private readonly byte[] events;
    private readonly int capacity;

    public Epoll(int capacity = 256)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("The load tool's clients wait on their sockets through Linux epoll.");
        handle = Native.EpollCreate(0);
        if (handle < 0)
            throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()}).");
        this.capacity = capacity;
        events = new byte[capacity * EventSize];
    }

    /// <summary>Watches the descriptor for data; <see cref="Wait"/> hands back the tag.</summary>
    public void Add(nint fd, int tag)
    {
        byte* entry = stackalloc byte[16];
        *(uint*)entry = Native.EpollIn;
        *(ulong*)(entry + DataOffset) = (ulong)tag;
        // A descriptor still watched under this number (a socket replaced by one with the same number) gets the new tag.
        if (Native.EpollControl(handle, Native.EpollCtlAdd, (int)fd, entry) != 0
            && (Marshal.GetLastPInvokeError() != Native.AlreadyExists || Native.EpollControl(handle, Native.EpollCtlMod, (int)fd, entry) != 0))
            throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()}).");
    }

    /// <summary>Sleeps until a watched socket is readable or the timeout passes; fills the tags of the readable ones.</summary>
    public int Wait(Span<int> ready, int timeoutMilliseconds)
    {
        int count;
        fixed (byte* buffer = events)
        {
            count = Native.EpollWait(handle, buffer, Math.Min(capacity, ready.Length), timeoutMilliseconds);
            for (int i = 0; i < count; i++)
                ready[i] = (int)*(ulong*)(buffer + i * EventSize + DataOffset);
        }
        return Math.Max(count, 0);
    }

    public void Dispose() => Native.Close(handle);
}
