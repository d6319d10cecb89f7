namespace Barrage.Net.Server;

/// <summary>
/// Orders one view's state stream. Inbound numbers are per sender, because a new master restarts its
/// own count for a scene view; the server stamps its own rising number on what it relays.
/// </summary>
internal sealed class StreamSequence
{
    private int lastSender;
    private uint lastInbound;
    private uint outbound;

    /// <summary>False for a packet older than one already relayed from the same sender.</summary>
    public bool TryAdvance(int sender, uint sequence, out uint relayed)
    {
        if (sender == lastSender && sequence <= lastInbound)
        {
            relayed = 0;
            return false;
        }
        lastSender = sender;
        lastInbound = sequence;
        relayed = ++outbound;
        return true;
    }
}
