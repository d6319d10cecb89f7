namespace Barrage.LoadTest;

/// <summary>What one arrival was to its receiver.</summary>
internal enum Arrival
{
    /// <summary>The next of its stream, or later than the last one seen with a gap between (counted lost unless the gap fills).</summary>
    InOrder,

    /// <summary>A number of the stream's gap: delivered, but after a later one.</summary>
    OutOfOrder,

    /// <summary>A number the receiver has had already.</summary>
    Duplicate,

    /// <summary>From another room, or a stream the receiver should never get (its own states).</summary>
    Misrouted,
}

/// <summary>
/// A receiver's check of everything that reaches it: its partner's states, and the calls of both
/// players. Each of the three streams it expects is followed by number; anything else is misrouted.
/// </summary>
internal sealed class DeliveryCheck(int receiver)
{
    private SequenceWindow partnerStates;
    private SequenceWindow partnerCalls;
    private SequenceWindow ownCalls;

    public int Receiver => receiver;

    public Arrival Classify(TrafficKind kind, TrafficStamp stamp)
    {
        if (stamp.Room != receiver / 2 || (kind == TrafficKind.State && stamp.Sender == receiver))
            return Arrival.Misrouted;
        if (kind == TrafficKind.State)
            return partnerStates.Arrive(stamp.Sequence);
        return stamp.Sender == receiver ? ownCalls.Arrive(stamp.Sequence) : partnerCalls.Arrive(stamp.Sequence);
    }

    /// <summary>
    /// One stream's numbers seen, as the highest and a mask of the 64 below it. A number further
    /// behind than that (over four seconds of states) counts as out of order: it cannot be told from
    /// a duplicate, and no honest server holds a message that long.
    /// </summary>
    private struct SequenceWindow
    {
        private const int Width = 64;
        private long highest;
        private ulong seen;
        private bool started;

        public Arrival Arrive(int sequence)
        {
            if (!started || sequence > highest)
            {
                long shift = started ? sequence - highest : Width;
                seen = (shift >= Width ? 0 : seen << (int)shift) | 1;
                highest = sequence;
                started = true;
                return Arrival.InOrder;
            }
            long behind = highest - sequence;
            if (behind >= Width)
                return Arrival.OutOfOrder;
            ulong bit = 1UL << (int)behind;
            if ((seen & bit) != 0)
                return Arrival.Duplicate;
            seen |= bit;
            return Arrival.OutOfOrder;
        }
    }
}
