using System.Diagnostics;
using System.Globalization;
using System.Text;
using PemberDash.App.Backends;

namespace PemberDash.App.Hosting;

/// <summary>
/// A diagnostic mode for finding where a frame goes (PEMBER_PASS_TIMES=1 in the environment): the
/// window waits for the driver to finish each part of the frame before the next begins and adds up
/// the wall time of each, so the parts can be told apart even where the drawing runs on other
/// threads (a processor-drawn window). Waiting costs the overlap the driver would otherwise find,
/// so the frames are slower than without it; the shares are what it is for. The log gets the
/// averages when the window closes.
/// </summary>
internal sealed class FramePassTimes(GraphicsDevice device)
{
    private readonly Dictionary<string, double> totals = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private long mark;
    private int frames;

    /// <summary>The timer when the environment asks for it, else null.</summary>
    public static FramePassTimes? FromEnvironment(GraphicsDevice device) =>
        Environment.GetEnvironmentVariable("PEMBER_PASS_TIMES") is { Length: > 0 } on && on != "0" ? new FramePassTimes(device) : null;

    /// <summary>Waits for the driver, and adds the time since the last mark to the named part (the first call only sets the mark).</summary>
    public void End(string part)
    {
        device.Finish();
        var now = Stopwatch.GetTimestamp();
        if (mark == 0)
        {
            mark = now;
            return;
        }
        if (!totals.ContainsKey(part))
        {
            order.Add(part);
            totals[part] = 0;
        }
        totals[part] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }

    /// <summary>Counts a frame; call once its last part is done.</summary>
    public void FrameDone() => frames++;

    /// <summary>The averages for the log, or null before any frame.</summary>
    public string? Summary()
    {
        if (frames == 0)
        {
            return null;
        }
        var text = new StringBuilder("Frame parts, milliseconds a frame over ").Append(frames).Append(" frames:");
        foreach (var part in order)
        {
            text.Append(CultureInfo.InvariantCulture, $" {part} {totals[part] / frames:0.00};");
        }
        return text.ToString().TrimEnd(';') + ".";
    }
}
