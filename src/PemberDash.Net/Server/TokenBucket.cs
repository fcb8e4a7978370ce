namespace PemberDash.Net.Server;

/// <summary>A rate limit: tokens refill at a steady rate up to a burst; each message takes one.</summary>
internal sealed class TokenBucket
{
    private readonly double rate;
    private readonly double burst;
    private double tokens;
    private double last;

    public TokenBucket(double rate, double burst, double now)
    {
        this.rate = rate;
        this.burst = burst;
        tokens = burst;
        last = now;
    }

    public bool Take(double now)
    {
        tokens = Math.Min(burst, tokens + Math.Max(0, now - last) * rate);
        last = now;
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }
}
