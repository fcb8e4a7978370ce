using PemberDash.App.Backends;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using Raylib_cs;

namespace PemberDash.App.Hosting;

/// <summary>
/// Runs the game in a window: opens it (resizable, vsync), fits sound and screen backends to the
/// world, steps the world with the real frame time and draws each frame when the world renders:
/// every camera, then the UI, then any screen capture, then shows the frame.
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Pember Dash");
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
        if (options.FullScreen)
        {
            screen.SetResolution(options.Width, options.Height, true);
            screen.ApplyPending();
        }
        var renderer = new RaylibSceneRenderer();
        try
        {
            new RaylibInputBackend().Attach(world);
            var ui = new RaylibUiRenderer();
            world.Render += w => DrawFrame(w, renderer, ui, capture);
            if (!session.LoadFirstScene())
            {
                return ExitCodes.BadOptions;
            }
            var frame = 0;
            var started = System.Diagnostics.Stopwatch.StartNew();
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
                world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds));
                screen.ApplyPending();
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
            return 0;
        }
        finally
        {
            using (world.Enter())
            {
                // Sound stops before the window goes, while the device is still open.
                AudioSystem.Install(world, new SilentAudioBackend());
            }
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void DrawFrame(World world, RaylibSceneRenderer renderer, RaylibUiRenderer ui, RaylibScreenCapture capture)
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
            capture.TakePending();
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
