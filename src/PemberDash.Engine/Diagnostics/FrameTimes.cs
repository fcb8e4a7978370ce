using System.Globalization;

namespace PemberDash.Engine.Diagnostics;

/// <summary>
/// The frame-time readout of a world: how many frames a second the game draws and how long they
/// take (the average and the slowest of the last second), for players and for us. Whether it is
/// on screen is kept in the stored settings.
/// </summary>
public sealed class FrameTimes
{
    public const string ShowKey = "Show_FrameTime";

    private const int Capacity = 512;

    private readonly World world;
    private readonly float[] frames = new float[Capacity];
    private int next;
    private int count;

    private FrameTimes(World world)
    {
        this.world = world;
    }

    public static FrameTimes Of(World world) => Rendering.WorldServices.GetOrAdd(world, w => new FrameTimes(w));

    /// <summary>Whether the readout is on screen; switching it is stored.</summary>
    public bool Visible
    {
        get => world.Settings.GetInt(ShowKey) == 1;
        set
        {
            if (value != Visible)
            {
                world.Settings.SetInt(ShowKey, value ? 1 : 0);
            }
        }
    }

    /// <summary>Frames per second over the last second.</summary>
    public float FramesPerSecond { get; private set; }

    public float AverageMilliseconds { get; private set; }

    public float WorstMilliseconds { get; private set; }

    /// <summary>Adds one frame's real duration in seconds.</summary>
    public void Record(float seconds)
    {
        frames[next] = Math.Max(0f, seconds);
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
        var total = 0f;
        var worst = 0f;
        var n = 0;
        // The newest frames back to one second's worth.
        for (var i = 1; i <= count && total < 1f; i++)
        {
            var f = frames[(next - i + Capacity) % Capacity];
            total += f;
            worst = Math.Max(worst, f);
            n++;
        }
        FramesPerSecond = total > 0f ? n / total : 0f;
        AverageMilliseconds = n > 0 ? total * 1000f / n : 0f;
        WorstMilliseconds = worst * 1000f;
    }

    /// <summary>The readout's line, such as "60 fps · 16.7 ms (worst 18.0 ms)".</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} fps  ·  {AverageMilliseconds:0.0} ms  (worst {WorstMilliseconds:0.0} ms)");
}
