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
        Refill(now);
        if (tokens < count)
            return false;
        tokens -= count;
        return true;
    }

    /// <summary>
    /// Takes a cost known only once it was spent, even past empty; false while the bucket owes
    /// tokens, so what comes next waits until the refill has paid the debt back.
    /// </summary>
    public bool Charge(TimeSpan now, long count)
    {
        Refill(now);
        tokens -= count;
        return tokens >= 0;
    }

    /// <summary>The tokens there are now; negative while a charge is being paid back.</summary>
    public double Available(TimeSpan now)
    {
        Refill(now);
        return tokens;
    }

    private void Refill(TimeSpan now)
    {
        tokens = Math.Min(capacity, tokens + (now - lastRefill).TotalSeconds * ratePerSecond);
        lastRefill = now;
    }
}
