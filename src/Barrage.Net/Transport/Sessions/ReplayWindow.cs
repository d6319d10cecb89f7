namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// Remembers which counters of the last <see cref="Size"/> have arrived, so a datagram seen before
/// is refused while datagrams that overtake each other still pass. Not thread-safe.
/// </summary>
internal sealed class ReplayWindow
{
    public const int Size = 1024;

    private readonly ulong[] seen = new ulong[Size / 64];
    private ulong highest;
    private bool any;

    /// <summary>True when the counter is new and not too old; ask before authenticating, <see cref="Accept"/> after.</summary>
    public bool IsFresh(ulong counter)
    {
        if (!any || counter > highest)
            return true;
        if (highest - counter >= Size)
            return false;
        return (seen[Word(counter)] & Bit(counter)) == 0;
    }

    public void Accept(ulong counter)
    {
        if (!any || counter > highest)
        {
            // Counters the window slides over have not arrived yet; a jump of a whole window forgets everything.
            if (!any || counter - highest >= Size)
                Array.Clear(seen);
            else
                for (ulong skipped = highest + 1; skipped < counter; skipped++)
                    seen[Word(skipped)] &= ~Bit(skipped);
            highest = counter;
            any = true;
        }
        seen[Word(counter)] |= Bit(counter);
    }

    private static int Word(ulong counter) => (int)(counter / 64 % (Size / 64));

    private static ulong Bit(ulong counter) => 1UL << (int)(counter % 64);
}
