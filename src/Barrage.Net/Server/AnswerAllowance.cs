namespace Barrage.Net.Server;

/// <summary>
/// What the server may send a peer in answer to its lobby requests: four times the bytes the peer
/// sent in the same poll, spent in that poll or never. So no stretch of time holds answers without
/// the requests that paid for them, and no request, however small, makes the server send much
/// more than it was sent. A game pads the requests whose answers are large (joining the lobby,
/// another window of it).
/// </summary>
internal sealed class AnswerAllowance
{
    public const int Ratio = 4;

    private long earned;
    private long earnedInPoll = -1;

    public void Received(long poll, long bytes)
    {
        if (poll != earnedInPoll)
            earned = 0;
        earnedInPoll = poll;
        earned += Ratio * bytes;
    }

    /// <summary>What this poll's requests earned, and nothing left for later.</summary>
    public long Take(long poll)
    {
        long available = poll == earnedInPoll ? earned : 0;
        earned = 0;
        return available;
    }
}
