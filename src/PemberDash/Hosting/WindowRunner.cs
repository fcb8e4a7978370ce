using PemberDash.App.Backends;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using Raylib_cs;

namespace PemberDash.App.Hosting;

/// <summary>
/// Runs the game in a window: opens it (resizable, vsync) at the size and full screen the player
/// left it at (or as the command line says for this run), fits sound, screen, clipboard and input
/// backends to the world, steps the world with the real frame time and draws each frame when the
/// world renders: every camera, then the UI, the frame-time readout, any screen capture, the
/// window's notes, then shows the frame.
/// </summary>
internal static class WindowRunner
{
    /// <summary>The longest frame handed to the world; a longer stall is taken as this.</summary>
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>True when a window can be opened here; false with the reason otherwise.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                reason = "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set): run under a desktop or xvfb-run, or pass --headless.";
                return false;
            }
        }
        return true;
    }

    public static int Run(GameSession session)
    {
        var world = session.World;
        var options = session.Options;
        var (width, height, fullScreen) = session.Display;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Pember Dash");
        if (!Raylib.IsWindowReady())
        {
            using (world.Enter())
            {
                Log.Error("The window could not be opened.");
            }
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (options.Frames is null)
        {
            // Vsync paces real displays; this keeps a display without it from spinning.
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz > 0 ? Math.Max(hz, 60) : 60);
        }
        var screen = new RaylibScreen();
        var capture = new RaylibScreenCapture(options.DataFolder);
        world.Services.Register<IScreen>(screen);
        world.Services.Register<IScreenCapture>(capture);
        world.Services.Register<IAudioClipDecoder>(new RaylibAudioDecoder());
        // What the game copies (an invitation link) goes to the desktop's clipboard.
        world.Services.Register<Engine.Services.Clipboard.IClipboard>(new RaylibClipboard());
        using (world.Enter())
        {
            if (RaylibAudioBackend.TryOpen() is { } audio)
            {
                AudioSystem.Install(world, audio);
            }
            else
            {
                Log.Info("No sound device: playing silently.");
                AudioSystem.Of(world);
            }
        }
        using (world.Enter())
        {
            if (fullScreen)
            {
                screen.SetResolution(width, height, true);
                screen.ApplyPending();
            }
            var at = Raylib.GetWindowPosition();
            Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at ({at.X:0}, {at.Y:0}){(Raylib.IsWindowFullscreen() ? ", full screen" : "")}; quality {QualitySettings.Of(world).Level.Name}.");
        }
        // From here on, what the player changes is what the next run opens with.
        var kept = (Width: width, Height: height);
        screen.Applied = (w, h, full) =>
        {
            DisplayPreferences.StoreScreen(world.Settings, w, h, full);
            kept = (w, h);
        };
        var renderer = new RaylibSceneRenderer();
        var input = new RaylibInputBackend();
        try
        {
            var overlay = new DesktopOverlay();
            var keys = new DesktopKeys(screen, overlay);
            input.AfterSample = keys.Read;
            input.Attach(world);
            var ui = new RaylibUiRenderer();
            world.Render += w => DrawFrame(w, renderer, ui, capture, overlay);
            if (!session.LoadFirstScene())
            {
                return ExitCodes.BadOptions;
            }
            var frame = 0;
            var started = System.Diagnostics.Stopwatch.StartNew();
            var times = FrameTimes.Of(world);
            while (true)
            {
                var closing = Raylib.WindowShouldClose() || world.QuitRequested;
                var last = options.Frames is { } n && frame == n - 1;
                if (options.Screenshot is { } shot && (last || closing))
                {
                    using (world.Enter())
                    {
                        ScreenCapture.CaptureToFile(shot);
                    }
                }
                var seconds = Raylib.GetFrameTime();
                times.Record(seconds);
                world.Step(Math.Clamp(seconds, 0f, MaxFrameSeconds));
                using (world.Enter())
                {
                    screen.ApplyPending();
                    // A window the player resized by hand opens at that size next time.
                    var now = (Width: Raylib.GetScreenWidth(), Height: Raylib.GetScreenHeight());
                    if (Raylib.IsWindowResized() && !Raylib.IsWindowFullscreen() && now != kept)
                    {
                        kept = now;
                        DisplayPreferences.StoreScreen(world.Settings, now.Width, now.Height, false);
                    }
                }
                frame++;
                if (closing || last)
                {
                    break;
                }
            }
            using (world.Enter())
            {
                Log.Info($"Window closed after {frame} frames ({frame / Math.Max(1e-3, started.Elapsed.TotalSeconds):0} per second).");
            }
            return world.ExitCode;
        }
        finally
        {
            using (world.Enter())
            {
                // Sound stops before the window goes, while the device is still open.
                AudioSystem.Install(world, new SilentAudioBackend());
            }
            renderer.Dispose();
            input.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void DrawFrame(World world, RaylibSceneRenderer renderer, RaylibUiRenderer ui, RaylibScreenCapture capture, DesktopOverlay overlay)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        renderer.RenderCameras(world, width, height);
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Compose(world, width, height);
            ui.Draw(world);
            DesktopOverlay.DrawReadout(world, ui.Fonts);
            capture.TakePending();
            overlay.DrawNote(ui.Fonts);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
