namespace PemberDash.Game.Online;

/// <summary>
/// How often one kart's calls of a kind are taken: a few at once, then so many a second. An
/// honest game never comes near it (a pickup needs a crate, and crates stand seconds apart); a
/// game that floods them has the rest dropped.
/// </summary>
public sealed class CallAllowance
{
    private readonly float burst;
    private readonly float perSecond;
    private float tokens;
    private double last = double.NaN;

    public CallAllowance(float burst, float perSecond)
    {
        this.burst = burst;
        this.perSecond = perSecond;
        tokens = burst;
    }

    /// <summary>Whether one more call is taken at this time (seconds); it uses up one.</summary>
    public bool Take(double now)
    {
        if (!double.IsNaN(last))
        {
            tokens = (float)Math.Min(burst, tokens + Math.Max(0.0, now - last) * perSecond);
        }
        last = now;
        if (tokens < 1f)
        {
            return false;
        }
        tokens -= 1f;
        return true;
    }
}
