namespace PemberDash.Net.Client;

/// <summary>
/// Estimates the server's clock from ping replies, as a network time protocol does: each reply
/// carries when the server received the ping and when it answered, so the server's own delay drops
/// out; the samples with the shortest round trips among the last few are the most trustworthy.
/// </summary>
internal sealed class ClockSync
{
    private const int Window = 16;
    private readonly (double Rtt, double Offset)[] samples = new (double, double)[Window];
    private int count;
    private int next;

    public double Offset { get; private set; }

    public double RoundTrip { get; private set; }

    public int SampleCount => count;

    public void Reset()
    {
        count = 0;
        next = 0;
        Offset = 0;
        RoundTrip = 0;
    }

    /// <summary>A first guess from the welcome message, before any ping came back.</summary>
    public void Rough(double serverTime, double localTime)
    {
        if (count == 0)
        {
            Offset = serverTime - localTime;
        }
    }

    /// <summary>t0 ping sent (local), t1 received (server), t2 answered (server), t3 reply received (local).</summary>
    public void Add(double t0, double t1, double t2, double t3)
    {
        var rtt = Math.Max(0, t3 - t0 - (t2 - t1));
        var offset = (t1 - t0 + (t2 - t3)) / 2;
        samples[next] = (rtt, offset);
        next = (next + 1) % Window;
        count = Math.Min(Window, count + 1);
        var minRtt = double.MaxValue;
        for (var i = 0; i < count; i++)
        {
            minRtt = Math.Min(minRtt, samples[i].Rtt);
        }
        // The quickest round trips had the least room for an uneven split; average those.
        double sum = 0;
        var used = 0;
        for (var i = 0; i < count; i++)
        {
            if (samples[i].Rtt <= minRtt + 0.0005)
            {
                sum += samples[i].Offset;
                used++;
            }
        }
        Offset = sum / used;
        RoundTrip = rtt;
    }
}
