using System.Diagnostics;
using System.Globalization;

namespace PemberDash.App.Hosting;

/// <summary>
/// Wall time from one shown frame to the next, for the lines the window writes to the log when it
/// closes (the window bench reads them). The first frames after a scene opens carry loading and
/// warm-up, so a few are left out; the figures cover the most recent frames only, so a long session
/// keeps a fixed amount of memory.
/// </summary>
internal sealed class FrameCostMeter
{
    /// <summary>Frames left out at the start.</summary>
    public const int WarmUpFrames = 60;

    private const int Kept = 4096;

    private readonly double[] costs = new double[Kept];
    private long last;
    private TimeSpan processorAtStart;
    private long countedTotal;
    private int seen;
    private int count;
    private int next;

    /// <summary>Frames shown so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds from the launch of the process to the first frame shown (null before it, or when the system will not say when the process began).</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Call right after each frame is shown.</summary>
    public void FrameShown()
    {
        var now = Stopwatch.GetTimestamp();
        if (++Frames == 1)
        {
            FirstFrameSeconds = SecondsSinceLaunch();
        }
        if (last != 0 && ++seen == WarmUpFrames)
        {
            processorAtStart = ProcessorTime();
        }
        else if (last != 0 && seen > WarmUpFrames)
        {
            countedTotal++;
            costs[next] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            next = (next + 1) % Kept;
            count = Math.Min(count + 1, Kept);
        }
        last = now;
    }

    /// <summary>The closing figure, or null when too few frames were shown to say anything.</summary>
    public string? Summary()
    {
        if (count == 0)
        {
            return null;
        }
        var sorted = costs.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        var mean = sorted.Average();
        var median = count % 2 == 1 ? sorted[count / 2] : (sorted[count / 2 - 1] + sorted[count / 2]) / 2;
        // Processor time over every thread (the software rasteriser's too): the work a frame takes, whatever else the machine runs.
        var processor = (ProcessorTime() - processorAtStart).TotalMilliseconds / Math.Max(1, countedTotal);
        return string.Create(CultureInfo.InvariantCulture, $"Frame cost: {mean:0.00} ms on average over {count} frames (median {median:0.00} ms, {1000 / mean:0.0} FPS; {processor:0.00} ms of processor time a frame).");
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double? SecondsSinceLaunch()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
