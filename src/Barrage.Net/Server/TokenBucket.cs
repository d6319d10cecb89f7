namespace Barrage.Net.Server;

/// <summary>Bounds a peer's rate: each message takes tokens (one, or its bytes), tokens refill at a steady rate.</summary>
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

    public bool TryTake(TimeSpan now, int count = 1)
    {
        tokens = Math.Min(capacity, tokens + (now - lastRefill).TotalSeconds * ratePerSecond);
        lastRefill = now;
        if (tokens < count)
            return false;
        tokens -= count;
        return true;
    }
}
