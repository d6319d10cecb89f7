namespace Barrage.Net.Client;

/// <summary>
/// The client's half of keeping a seat through a lost connection: it counts the room's messages
/// that arrived, from the joined room on, and tells the server now and then; and it keeps what
/// it sent since asking for the room, so that what the server never got can go again, once.
/// </summary>
internal sealed class SeatTrail
{
    /// <summary>A game sends a few calls a second; this holds far more than a lost connection leaves unsent.</summary>
    private const int MaxKept = 1024;
    private const int MaxKeptBytes = 256 * 1024;
    private static readonly TimeSpan AcknowledgeEvery = TimeSpan.FromSeconds(0.5);

    private readonly Queue<(int Number, byte[] Message)> sent = new();
    private int sentBytes;
    private int sentCount;
    private bool sending;
    private bool receiving;
    private int lastAcknowledged;
    private long lastAcknowledgedAt;

    public int ReceivedCount { get; private set; }

    /// <summary>A room was asked for: what is sent after the request is numbered from 1, as the server counts it once the player is in.</summary>
    public void StartSending()
    {
        sent.Clear();
        sentBytes = 0;
        sentCount = 0;
        sending = true;
    }

    /// <summary>Keeps a message sent, or to be sent once the seat is back; false outside a seat.</summary>
    public bool Sent(ReadOnlySpan<byte> message)
    {
        if (!sending)
            return false;
        sent.Enqueue((++sentCount, message.ToArray()));
        sentBytes += message.Length;
        while (sent.Count > MaxKept || sentBytes > MaxKeptBytes)
            sentBytes -= sent.Dequeue().Message.Length;
        return true;
    }

    /// <summary>The joined room is the first message of the seat.</summary>
    public void StartReceiving()
    {
        ReceivedCount = 1;
        lastAcknowledged = 0;
        receiving = true;
    }

    public void Received()
    {
        if (receiving)
            ReceivedCount++;
    }

    /// <summary>A new connection's own messages are not the seat's until the seat is taken back.</summary>
    public void StopReceiving() => receiving = false;

    public void ResumeReceiving() => receiving = true;

    /// <summary>Sends again what came after the first <paramref name="count"/>; false when some of it is no longer kept.</summary>
    public bool ResendAfter(int count, Action<ReadOnlySpan<byte>> send)
    {
        bool complete = sent.Count == 0 ? count >= sentCount : sent.Peek().Number <= count + 1;
        foreach (var (number, message) in sent)
        {
            if (number > count)
                send(message);
        }
        return complete;
    }

    public bool WantsAcknowledging(long now, long frequency)
    {
        if (!receiving || ReceivedCount == lastAcknowledged || now - lastAcknowledgedAt < AcknowledgeEvery.TotalSeconds * frequency)
            return false;
        lastAcknowledged = ReceivedCount;
        lastAcknowledgedAt = now;
        return true;
    }

    public void Clear()
    {
        sending = false;
        receiving = false;
        sent.Clear();
        sentBytes = 0;
        sentCount = 0;
        ReceivedCount = 0;
        lastAcknowledged = 0;
    }
}
