namespace Barrage.Net.Client;

/// <summary>
/// The client's half of keeping a seat through a lost connection: it keeps what the game sent
/// since asking for the room, so that what the server never got can go again, once; and it
/// counts the room's messages that arrived, from the joined room on, and tells the server now
/// and then. A trail is made when the request has gone, so the request itself is never the seat's.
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
    private int lastAcknowledged;
    private long lastAcknowledgedAt;

    /// <summary>The room's messages received, the joined room being the first; 0 before it.</summary>
    public int ReceivedCount { get; private set; }

    /// <summary>Keeps a message sent, or to be sent once the seat is back, numbered from 1 as the server counts them.</summary>
    public void Sent(ReadOnlySpan<byte> message)
    {
        sent.Enqueue((++sentCount, message.ToArray()));
        sentBytes += message.Length;
        while (sent.Count > MaxKept || sentBytes > MaxKeptBytes)
            sentBytes -= sent.Dequeue().Message.Length;
    }

    /// <summary>The joined room is the first message of the seat.</summary>
    public void StartReceiving()
    {
        ReceivedCount = 1;
        lastAcknowledged = 0;
    }

    public void Received()
    {
        if (ReceivedCount > 0)
            ReceivedCount++;
    }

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
        if (ReceivedCount == 0 || ReceivedCount == lastAcknowledged || now - lastAcknowledgedAt < AcknowledgeEvery.TotalSeconds * frequency)
            return false;
        lastAcknowledged = ReceivedCount;
        lastAcknowledgedAt = now;
        return true;
    }
}
