namespace Barrage.Net.Server;

/// <summary>
/// What lets a player whose connection was lost take its seat back: the messages the server sent
/// to the seat since the player entered the room, kept until the player says it has them, and the
/// count of the player's own messages the server has handled, so neither side loses or repeats one.
/// Reliable messages are numbered from 1, the joined room being the first.
/// </summary>
internal sealed class SeatLog(byte[] secret)
{
    /// <summary>
    /// Bytes kept for one seat. A duel sends the seat a few hundred bytes a second besides the
    /// streamed states, which are not kept, so this holds far more than a grace period of a duel.
    /// </summary>
    public const int MaxBytes = 64 * 1024;

    private readonly Queue<Entry> entries = new();
    private int bytes;

    /// <summary>The session secret of the player's connection that the seat belongs to.</summary>
    public byte[] Secret { get; set; } = secret;

    public int SentCount { get; private set; }

    /// <summary>Messages of the player the server has handled since the player entered the room.</summary>
    public int ReceivedCount { get; set; }

    /// <summary>Set while the player is inactive: when its seat is given up.</summary>
    public TimeSpan? InactiveUntil { get; set; }

    /// <summary>The number of the oldest message still kept.</summary>
    private int FirstKept => SentCount - entries.Count + 1;

    /// <summary>A seat whose player stops saying what it received keeps only the latest messages.</summary>
    public void Record(ReadOnlySpan<byte> message, TimeSpan now)
    {
        SentCount++;
        entries.Enqueue(new Entry(message.ToArray(), now));
        bytes += message.Length;
        while (bytes > MaxBytes && entries.TryDequeue(out var oldest))
            bytes -= oldest.Message.Length;
    }

    /// <summary>The player has the first <paramref name="count"/> messages; false for a count never sent.</summary>
    public bool Acknowledge(int count)
    {
        if (count < 0 || count > SentCount)
            return false;
        while (entries.Count > 0 && FirstKept <= count)
            bytes -= entries.Dequeue().Message.Length;
        return true;
    }

    /// <summary>Whether every message after the first <paramref name="count"/> is still kept.</summary>
    public bool CanReplayAfter(int count) => count >= 0 && count <= SentCount && count + 1 >= FirstKept;

    public IEnumerable<Entry> After(int count) => entries.Skip(count + 1 - FirstKept);

    public readonly record struct Entry(byte[] Message, TimeSpan SentAt);
}
