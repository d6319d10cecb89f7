namespace Barrage.Net.Server;

/// <summary>Bounds a peer's message rate: each message takes a token, tokens refill at a steady rate.</summary>
internal sealed class TokenBucket
{
    private readonly double ratePerSecond;
    private readonly double capacity;
    private double tokens;
    private TimeSpan lastRefill;

    public TokenBucket(double ratePerSecond, double capacity, TimeSpan now)
    {
        this.ratePerSecond = ratePerSecond;
        this.capacity = capacity;
        tokens = capacity;
        lastRefill = now;
    }

    public bool TryTake(TimeSpan now)
    {
        tokens = Math.Min(capacity, tokens + (now - lastRefill).TotalSeconds * ratePerSecond);
        lastRefill = now;
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }
}
