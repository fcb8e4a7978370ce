namespace PemberDash.Net.Transport;

/// <summary>A clock moved by hand: in-memory networks in tests run on it, so every run is the same.</summary>
public sealed class ManualNetClock : INetClock
{
    private long ticks;

    public ManualNetClock(double start = 1000.0)
    {
        ticks = (long)(start * TimeSpan.TicksPerSecond);
    }

    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
