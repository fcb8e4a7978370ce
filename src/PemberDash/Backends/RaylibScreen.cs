using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>The window as the game's screen. Size changes asked for during a frame are applied after it.</summary>
internal sealed class RaylibScreen : IScreen
{
    private static readonly (int W, int H)[] Common =
    [
        (640, 480), (800, 600), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900),
        (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1440), (3840, 2160),
    ];

    private (int Width, int Height, bool FullScreen)? pending;
    private (int Width, int Height) windowed = (1280, 720);

    /// <summary>Called after a change the game asked for is in force (size and full screen).</summary>
    public Action<int, int, bool>? Applied { get; set; }
    private IReadOnlyList<Resolution>? resolutions;
    private int resolutionsMonitor = -1;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool FullScreen
    {
        get => pending?.FullScreen ?? Raylib.IsWindowFullscreen();
        set => SetResolution(pending?.Width ?? Width, pending?.Height ?? Height, value);
    }

    /// <summary>The common sizes that fit the window's monitor, and the monitor's own, smallest first.</summary>
    public IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            var monitor = Raylib.GetCurrentMonitor();
            if (resolutions is null || monitor != resolutionsMonitor)
            {
                var mw = Raylib.GetMonitorWidth(monitor);
                var mh = Raylib.GetMonitorHeight(monitor);
                var hz = Raylib.GetMonitorRefreshRate(monitor);
                var list = Common.Where(r => mw <= 0 || r.W <= mw && r.H <= mh).Select(r => new Resolution(r.W, r.H, hz)).ToList();
                if (mw > 0 && mh > 0 && !list.Exists(r => r.Width == mw && r.Height == mh))
                {
                    list.Add(new Resolution(mw, mh, hz));
                }
                list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
                resolutions = list;
                resolutionsMonitor = monitor;
            }
            return resolutions;
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 160 || height < 120)
        {
            Log.Warning($"Screen size {width}x{height} is too small; kept {Width}x{Height}.");
            return;
        }
        pending = (width, height, fullScreen);
    }

    /// <summary>
    /// Full screen at the monitor's own size, or back to the window it was; true when the answer
    /// is full screen.
    /// </summary>
    public bool ToggleFullScreen()
    {
        if (FullScreen)
        {
            SetResolution(windowed.Width, windowed.Height, false);
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        SetResolution(w > 0 ? w : Width, h > 0 ? h : Height, true);
        return true;
    }

    /// <summary>Applies a pending size change; the window calls it between frames.</summary>
    public void ApplyPending()
    {
        if (pending is not { } p)
        {
            return;
        }
        pending = null;
        var isFull = Raylib.IsWindowFullscreen();
        if (!isFull)
        {
            windowed = (Width, Height);
        }
        if (!p.FullScreen)
        {
            windowed = (p.Width, p.Height);
        }
        if (p.FullScreen && !isFull)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.ToggleFullscreen();
        }
        else if (!p.FullScreen && isFull)
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(p.Width, p.Height);
        }
        else
        {
            Raylib.SetWindowSize(p.Width, p.Height);
        }
        var monitor = Raylib.GetCurrentMonitor();
        if (p.FullScreen && Raylib.IsWindowFullscreen() && Raylib.GetMonitorWidth(monitor) is var rw and > 0 && Raylib.GetMonitorHeight(monitor) is var rh and > 0 && (rw != p.Width || rh != p.Height))
        {
            // The monitor's mode is what fills the screen now. One without the mode asked for (a
            // virtual display, a desktop that does not change modes) stays at its own size, and
            // drawing at the size asked for would fill only a corner of it.
            Log.Info($"The monitor has no {p.Width}x{p.Height} mode; full screen stays at its own {rw}x{rh}.");
            Raylib.SetWindowSize(rw, rh);
            p = (rw, rh, true);
        }
        Log.Info($"Screen set to {p.Width}x{p.Height}{(p.FullScreen ? ", full screen" : "")}.");
        Applied?.Invoke(p.Width, p.Height, p.FullScreen);
    }
}
