namespace Barrage.Net.Server;

/// <summary>
/// What lets a player whose connection was lost take its seat back: the messages the server sent
/// to the seat since the player entered the room, kept until the player says it has them, and the
/// count of the player's own messages the server has handled, so neither side loses or repeats one.
/// Reliable messages are numbered from 1, the joined room being the first.
/// The messages lie one after another in a ring of bytes that grows only while more is unanswered
/// than it holds, so keeping a relayed call allocates nothing once a seat has played a while.
/// </summary>
internal sealed class SeatLog(byte[] secret)
{
    /// <summary>
    /// Bytes kept for one seat. A duel sends the seat a few hundred bytes a second besides the
    /// streamed states, which are not kept, so this holds far more than a grace period of a duel.
    /// </summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The ring's first size: a second or two of a duel's calls between the player's receipts.</summary>
    private const int FirstCapacity = 512;

    private readonly Queue<Kept> entries = new();
    private byte[] ring = [];
    private int start;
    private int bytes;

    /// <summary>The session secret of the player's connection that the seat belongs to.</summary>
    public byte[] Secret { get; set; } = secret;

    public int SentCount { get; private set; }

    /// <summary>Messages of the player the server has handled since the player entered the room.</summary>
    public int ReceivedCount { get; set; }

    /// <summary>Messages kept because the player has not said it has them.</summary>
    public int KeptCount => entries.Count;

    /// <summary>The number of the oldest message still kept.</summary>
    private int FirstKept => SentCount - entries.Count + 1;

    /// <summary>
    /// The log of a seat handed over from another server: its counts, and the messages the player
    /// had not said it had, kept as they were sent (their ages made times of this server's clock).
    /// </summary>
    public static SeatLog Restore(byte[] secret, int sentCount, int receivedCount, IReadOnlyList<Entry> kept)
    {
        if (sentCount < kept.Count || receivedCount < 0)
            throw new Protocol.ProtocolException("The handed seat's counts are out of range.");
        var log = new SeatLog(secret) { SentCount = sentCount - kept.Count, ReceivedCount = receivedCount };
        foreach (var entry in kept)
            log.Record(entry.Message, entry.SentAt);
        return log;
    }

    /// <summary>A seat whose player stops saying what it received keeps only the latest messages.</summary>
    public void Record(ReadOnlySpan<byte> message, TimeSpan now)
    {
        SentCount++;
        if (message.Length > MaxBytes)
        {
            // Too large to keep at all: a return from before it can no longer be replayed.
            entries.Clear();
            (start, bytes) = (0, 0);
            return;
        }
        while (bytes + message.Length > MaxBytes)
            DropOldest();
        MakeRoomFor(bytes + message.Length);
        int at = (start + bytes) % ring.Length;
        int first = Math.Min(message.Length, ring.Length - at);
        message[..first].CopyTo(ring.AsSpan(at));
        message[first..].CopyTo(ring);
        bytes += message.Length;
        entries.Enqueue(new Kept(message.Length, now));
    }

    /// <summary>The player has the first <paramref name="count"/> messages; false for a count never sent.</summary>
    public bool Acknowledge(int count)
    {
        if (count < 0 || count > SentCount)
            return false;
        while (entries.Count > 0 && FirstKept <= count)
            DropOldest();
        return true;
    }

    /// <summary>Whether every message after the first <paramref name="count"/> is still kept.</summary>
    public bool CanReplayAfter(int count) => count >= 0 && count <= SentCount && count + 1 >= FirstKept;

    /// <summary>The kept messages after the first <paramref name="count"/>, each copied out (a return is rare).</summary>
    public IEnumerable<Entry> After(int count)
    {
        int skip = count + 1 - FirstKept;
        int at = start;
        foreach (var kept in entries.ToArray())
        {
            if (skip-- <= 0)
            {
                var message = new byte[kept.Length];
                int first = Math.Min(kept.Length, ring.Length - at);
                ring.AsSpan(at, first).CopyTo(message);
                ring.AsSpan(0, kept.Length - first).CopyTo(message.AsSpan(first));
                yield return new Entry(message, kept.SentAt);
            }
            at = (at + kept.Length) % Math.Max(1, ring.Length);
        }
    }

    private void DropOldest()
    {
        var oldest = entries.Dequeue();
        bytes -= oldest.Length;
        start = bytes == 0 ? 0 : (start + oldest.Length) % ring.Length;
    }

    /// <summary>Grows the ring (doubling, at most to <see cref="MaxBytes"/>) so it holds this many bytes, the kept ones first.</summary>
    private void MakeRoomFor(int needed)
    {
        if (ring.Length > 0 && needed <= ring.Length)
            return;
        int capacity = Math.Max(FirstCapacity, ring.Length);
        while (capacity < needed)
            capacity *= 2;
        var grown = new byte[Math.Min(capacity, MaxBytes)];
        int first = Math.Min(bytes, ring.Length - start);
        ring.AsSpan(start, first).CopyTo(grown);
        ring.AsSpan(0, bytes - first).CopyTo(grown.AsSpan(first));
        (ring, start) = (grown, 0);
    }

    public readonly record struct Entry(byte[] Message, TimeSpan SentAt);

    private readonly record struct Kept(int Length, TimeSpan SentAt);
}
