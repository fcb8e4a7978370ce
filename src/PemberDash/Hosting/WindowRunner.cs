using System.Runtime.ExceptionServices;
using PemberDash.App.Backends;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Hosting;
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

    /// <summary>
    /// Opens the window while <paramref name="open"/> makes the game's session (stored settings,
    /// log, content) on another thread, then runs the game in it; the session is null when it
    /// could not be made (the reason is already written).
    /// </summary>
    public static int Run(LaunchOptions options, Func<GameSession?> open)
    {
        GameSession? session = null;
        ExceptionDispatchInfo? failure = null;
        // Opening the window is mostly waiting on the display and the graphics driver, and the
        // session is mostly the processor's work: side by side, launch takes the longer of the two.
        var setup = new Thread(() =>
        {
            try
            {
                session = open();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            IsBackground = true,
            Name = "Start-up",
        };
        setup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A graphics card smooths edges by multisampling the window almost for free; a processor
        // drawing four samples a pixel pays for them on every frame, even with multisampling off.
        var opened = OpenWindow(options, multisample: !GraphicsDevice.LikelySoftware());
        setup.Join();
        if (failure is not null || session is null)
        {
            if (opened)
            {
                Raylib.CloseWindow();
            }
            failure?.Throw();
            return 1;
        }
        using (session)
        {
            // The world was made on the start-up thread; from here on it is this thread's.
            session.World.MakeCurrent();
            if (!opened)
            {
                Log.Error("The window could not be opened.");
                return 1;
            }
            return session.RunGuarded(() => RunInWindow(session));
        }
    }

    private static int RunInWindow(GameSession session)
    {
        var world = session.World;
        var options = session.Options;
        var device = GraphicsDevice.Probe();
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
            Log.Info($"Graphics: {device}.");
            if (device.IsSoftware && device.Multisampled)
            {
                // The library cannot take back the multisampling it asked for; it is switched off, but the larger pixels still cost.
                Log.Warning("The window multisamples although the processor draws it, which makes every frame dearer; LIBGL_ALWAYS_SOFTWARE=1 opens it without.");
            }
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
        var renderer = new RaylibSceneRenderer(device);
        try
        {
            new RaylibInputBackend().Attach(world);
            var ui = new RaylibUiRenderer();
            var meter = new FrameCostMeter();
            world.Render += w =>
            {
                DrawFrame(w, renderer, ui, capture);
                meter.FrameShown();
                if (meter.Frames == 1)
                {
                    Log.Info(meter.FirstFrameSeconds is { } s ? $"First frame shown {s:0.00} s after launch." : "First frame shown.");
                }
            };
            if (!session.LoadFirstScene())
            {
                return 2;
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
                if (meter.Summary() is { } cost)
                {
                    Log.Info(cost);
                }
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

    private static bool OpenWindow(LaunchOptions options, bool multisample)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Pember Dash");
        return Raylib.IsWindowReady();
    }

    private static void DrawFrame(World world, RaylibSceneRenderer renderer, RaylibUiRenderer ui, RaylibScreenCapture capture)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        renderer.PrepareViews(world, width, height, capture.HasPending);
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.DrawViews(world, width, height);
            ui.Draw(world);
            capture.TakePending();
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
