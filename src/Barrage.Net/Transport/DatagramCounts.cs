namespace Barrage.Net.Transport;

/// <summary>Datagrams and bytes one way and the other, counted as they cross the socket; read from any thread.</summary>
public sealed class DatagramCounts
{
    private long received;
    private long receivedBytes;
    private long sent;
    private long sentBytes;

    public long Received => Interlocked.Read(ref received);
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);
    public long Sent => Interlocked.Read(ref sent);
    public long SentBytes => Interlocked.Read(ref sentBytes);

    public void CountReceived(int bytes)
    {
        Interlocked.Increment(ref received);
        Interlocked.Add(ref receivedBytes, bytes);
    }

    /// <summary>A datagram the layer turned to nothing (no session to seal it for) is not sent.</summary>
    public void CountSent(int bytes)
    {
        if (bytes <= 0)
            return;
        Interlocked.Increment(ref sent);
        Interlocked.Add(ref sentBytes, bytes);
    }
}
