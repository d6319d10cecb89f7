namespace Barrage.Net.Server;

/// <summary>
/// What the server may send a peer in answer to its lobby requests: four times the bytes the peer
/// sent in the last ten seconds, less what its answers took meanwhile. So no request, however
/// small, makes the server send much more than it was sent; a game pads the requests whose
/// answers are large (joining the lobby, another window), and an answer past the allowance waits
/// for the peer's next bytes.
/// </summary>
internal sealed class AnswerAllowance
{
    public const int Ratio = 4;

    public static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    private const int Bins = 10;
    private readonly long[] received = new long[Bins];
    private readonly long[] answered = new long[Bins];
    private long currentSecond = long.MinValue;

    public void Received(TimeSpan now, long bytes) => received[Bin(now)] += bytes;

    public void Answered(TimeSpan now, long bytes) => answered[Bin(now)] += bytes;

    public long Available(TimeSpan now)
    {
        Bin(now);
        return Ratio * received.Sum() - answered.Sum();
    }

    /// <summary>The bin of this second, after clearing those of the seconds since the last look.</summary>
    private int Bin(TimeSpan now)
    {
        long second = (long)Math.Floor(now.TotalSeconds);
        if (second != currentSecond)
        {
            long gone = currentSecond == long.MinValue ? Bins : Math.Min(Bins, second - currentSecond);
            for (long s = second - gone + 1; s <= second; s++)
            {
                int bin = (int)(((s % Bins) + Bins) % Bins);
                received[bin] = 0;
                answered[bin] = 0;
            }
            currentSecond = second;
        }
        return (int)(((second % Bins) + Bins) % Bins);
    }
}
