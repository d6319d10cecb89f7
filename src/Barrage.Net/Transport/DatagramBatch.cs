using System.Runtime.InteropServices;

namespace Barrage.Net.Transport;

/// <summary>
/// Receives up to <see cref="Capacity"/> waiting datagrams with one system call (Linux's
/// <c>recvmmsg</c>, without blocking), where the library asks the socket twice for every datagram
/// (how much waits, then the datagram). The buffers and the kernel's message headers are allocated
/// once, outside the managed heap.
/// </summary>
internal sealed partial class DatagramBatch : IDisposable
{
    public const int Capacity = 64;

    private const int DontWait = 0x40;
    private const int Truncated = 0x20;
    private const int AddressSize = 16;
    // 64-bit layouts: struct iovec is 16 bytes, struct msghdr 56 and struct mmsghdr 64 (msghdr, then the length received).
    private const int IoVectorSize = 16;
    private const int HeaderSize = 64;
    private const int NameLengthAt = 8;
    private const int FlagsAt = 48;
    private const int ReceivedLengthAt = 56;

    private readonly int bufferSize;
    private readonly nint headers;
    private readonly nint vectors;
    private readonly nint addresses;
    private readonly nint buffers;

    public DatagramBatch(int bufferSize)
    {
        this.bufferSize = bufferSize;
        headers = Allocate(Capacity * HeaderSize);
        vectors = Allocate(Capacity * IoVectorSize);
        addresses = Allocate(Capacity * AddressSize);
        buffers = Allocate(Capacity * bufferSize);
        for (int i = 0; i < Capacity; i++)
        {
            nint vector = vectors + i * IoVectorSize;
            Marshal.WriteIntPtr(vector, buffers + i * bufferSize);
            Marshal.WriteInt64(vector, 8, bufferSize);
            nint header = headers + i * HeaderSize;
            Marshal.WriteIntPtr(header, addresses + i * AddressSize);
            Marshal.WriteIntPtr(header, 16, vector);
            Marshal.WriteInt64(header, 24, 1);
        }
    }

    /// <summary>Whether this machine's layout is the one the batch is written for (64-bit Linux).</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>Reads what waits on the socket, at most <see cref="Capacity"/> datagrams; 0 when none waits (or on an error).</summary>
    public int Receive(nint socket)
    {
        for (int i = 0; i < Capacity; i++)
        {
            nint header = headers + i * HeaderSize;
            Marshal.WriteInt32(header, NameLengthAt, AddressSize);
            Marshal.WriteInt32(header, FlagsAt, 0);
        }
        int received = ReceiveMany(socket, headers, Capacity, DontWait, 0);
        return Math.Max(0, received);
    }

    /// <summary>Datagram <paramref name="index"/> of the last receive, with its sender's address; false when it was cut short.</summary>
    public bool TryGet(int index, Span<byte> into, Span<byte> address, out int length)
    {
        nint header = headers + index * HeaderSize;
        length = Marshal.ReadInt32(header, ReceivedLengthAt);
        if ((Marshal.ReadInt32(header, FlagsAt) & Truncated) != 0 || length > into.Length || length > bufferSize)
            return false;
        Copy(buffers + index * bufferSize, into[..length]);
        Copy(addresses + index * AddressSize, address[..AddressSize]);
        return true;
    }

    public void Dispose()
    {
        Free(headers);
        Free(vectors);
        Free(addresses);
        Free(buffers);
    }

    private static unsafe void Copy(nint from, Span<byte> into) => new ReadOnlySpan<byte>((void*)from, into.Length).CopyTo(into);

    private static unsafe nint Allocate(int bytes) => (nint)NativeMemory.AllocZeroed((nuint)bytes);

    private static unsafe void Free(nint memory) => NativeMemory.Free((void*)memory);

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    private static partial int ReceiveMany(nint socket, nint headers, int count, int flags, nint timeout);
}
