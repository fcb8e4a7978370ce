using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace PemberDash.App.Tests.Desktop;

/// <summary>
/// The built game in its window on a private display, driven with fake desktop input and watched
/// through the lines it logs. Every wait has a limit; the game is stopped when the test ends.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly List<string> lines = new();
    private int cursor;

    private GameWindow(Process process, XTest input)
    {
        this.process = process;
        Input = input;
    }

    public XTest Input { get; }

    /// <summary>Where the window's drawing area starts on the display.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>The line the game logged when its window opened (size, place, full screen, quality).</summary>
    public string WindowLine { get; private set; } = "";

    public static GameWindow Start(VirtualDisplay display, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = start };
        var window = new GameWindow(process, XTest.Open(display.Name));
        process.OutputDataReceived += (_, e) => window.Add(e.Data);
        process.ErrorDataReceived += (_, e) => window.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        window.WindowLine = window.Expect("Window ");
        var m = WindowPlace().Match(window.WindowLine);
        if (m.Success)
        {
            window.Origin = new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        // The desktop gives the keyboard to the window under the pointer.
        window.Input.MoveTo((int)window.Origin.X + 640, (int)window.Origin.Y + 360);
        return window;
    }

    /// <summary>Everything the game has printed so far.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Waits for a line with this text, later than the last one waited for; returns it.</summary>
    public string Expect(string text, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? StepLimit);
        var exitSeen = false;
        lock (lines)
        {
            while (true)
            {
                for (var i = cursor; i < lines.Count; i++)
                {
                    if (lines[i].Contains(text, StringComparison.Ordinal))
                    {
                        cursor = i + 1;
                        return lines[i];
                    }
                }
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || (process.HasExited && exitSeen))
                {
                    throw new TimeoutException($"The game never said \"{text}\". It said:\n{string.Join('\n', lines)}");
                }
                // Once the game has ended, what it printed last may still be on its way: one more look.
                exitSeen = process.HasExited;
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>A quick click at a point of the window's drawing area.</summary>
    public void Click(Vector2 at) => Input.QuickClick((int)MathF.Round(Origin.X + at.X), (int)MathF.Round(Origin.Y + at.Y));

    /// <summary>Taps keys one after another, as quickly as the desktop takes them.</summary>
    public void Tap(params string[] keys)
    {
        foreach (var key in keys)
        {
            Input.Tap(key);
        }
    }

    /// <summary>Holds a key down for a while, as a player does; returns once it is let go.</summary>
    public void Hold(string key, TimeSpan time) => Input.Hold(key, time);

    /// <summary>F12, then the file the game saved the picture to.</summary>
    public string Screenshot()
    {
        Input.Tap("F12");
        var line = Expect("Screen captured to '");
        var start = line.IndexOf('\'', StringComparison.Ordinal) + 1;
        return line[start..line.IndexOf('\'', start)];
    }

    /// <summary>Waits (bounded) for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(StepLimit))
        {
            throw new TimeoutException("The game did not quit:\n" + Output);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
        Input.Dispose();
    }

    [GeneratedRegex(@"Window \d+x\d+ at \((-?\d+), (-?\d+)\)")]
    private static partial Regex WindowPlace();
}
