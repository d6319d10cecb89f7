namespace Barrage.Net.Transport;

/// <summary>
/// Hands entries (and the bytes they carry) from one thread to another in batches. The writer
/// fills a batch of its own without a lock and posts it; the reader takes everything posted so far
/// in one swap. Three batches circulate, so once they have grown nothing is allocated.
/// </summary>
internal sealed class Mailbox<T>
{
    private readonly Lock gate = new();
    private Batch writing = new();
    private Batch posted = new();
    private Batch reading = new();

    /// <summary>One side's batch: entries in order and the bytes they point into.</summary>
    public sealed class Batch
    {
        private byte[] bytes = new byte[16 * 1024];

        public List<T> Entries { get; } = [];

        public int ByteCount { get; private set; }

        /// <summary>Copies the bytes in and returns where they start.</summary>
        public int Store(ReadOnlySpan<byte> data)
        {
            if (ByteCount + data.Length > bytes.Length)
                Array.Resize(ref bytes, Math.Max(2 * bytes.Length, ByteCount + data.Length));
            int at = ByteCount;
            data.CopyTo(bytes.AsSpan(at));
            ByteCount += data.Length;
            return at;
        }

        public ReadOnlySpan<byte> Bytes(int at, int length) => bytes.AsSpan(at, length);

        public void Clear()
        {
            Entries.Clear();
            ByteCount = 0;
        }

        /// <summary>Moves the other batch's entries behind this one's; <paramref name="moveBytes"/> shifts an entry by the bytes already here.</summary>
        public void Append(Batch other, Func<T, int, T> moveBytes)
        {
            int shift = ByteCount;
            Store(other.bytes.AsSpan(0, other.ByteCount));
            foreach (var entry in other.Entries)
                Entries.Add(moveBytes(entry, shift));
        }
    }

    /// <summary>The writer's batch; only the writing thread touches it until <see cref="Post"/>.</summary>
    public Batch Writing => writing;

    /// <summary>True when something was posted and not taken yet; safe from either thread.</summary>
    public bool HasPosted => Volatile.Read(ref postedCount) > 0;

    private int postedCount;

    /// <summary>Posts what the writer gathered; false when there was nothing to post.</summary>
    public bool Post(Func<T, int, T> moveBytes)
    {
        if (writing.Entries.Count == 0)
            return false;
        lock (gate)
        {
            if (posted.Entries.Count == 0)
                (writing, posted) = (posted, writing);
            else
                posted.Append(writing, moveBytes);
            Volatile.Write(ref postedCount, posted.Entries.Count);
        }
        writing.Clear();
        return true;
    }

    /// <summary>Takes what was posted; the reader clears it with <see cref="Batch.Clear"/> when done, before the next take.</summary>
    public Batch Take()
    {
        lock (gate)
        {
            (posted, reading) = (reading, posted);
            Volatile.Write(ref postedCount, 0);
        }
        return reading;
    }
}
