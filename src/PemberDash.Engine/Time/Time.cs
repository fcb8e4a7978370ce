/*
 * Forwards each read and write to the clock of World.Current, looked up afresh on every call, so
 * values follow whichever world is current.
 */
namespace PemberDash.Engine;

/// <summary>The current world's clocks.</summary>
public static class Time
{
    private static Timing.GameClock Clock => World.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        // The clock stores a negative or NaN scale as 0, freezing scaled time.
        set => Clock.TimeScale = value;
    }

    public static float Now => Clock.Time;

    public static float RealNow => Clock.RealTime;

    public static int FrameCount => Clock.FrameCount;
}
