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
/// Runs the game in a window: opens it (resizable, vsync, multisampled where a graphics card draws
/// it) while the session gets ready, shows it at the size and full screen the player left it at
/// (or as the command line says for this run), fits sound, screen, clipboard and input backends to
/// the world, steps the world with the real frame time and draws each frame when the world
/// renders: every camera, then the UI, the frame-time readout, any screen capture, the window's
/// notes, then shows the frame. When it closes, the log gets the frame cost.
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
    /// Opens the window while <paramref name="open"/> makes the game's session (log, stored
    /// settings, content) on another thread, then runs the game in it. Without a session the
    /// window shows the reason that came with it (already written to the console and the log) and
    /// closes again with its exit code.
    /// </summary>
    public static int Run(LaunchOptions options, Func<(GameSession? Session, int ExitCode, string? Reason)> open)
    {
        (GameSession? Session, int ExitCode, string? Reason) made = (null, ExitCodes.Failed, null);
        ExceptionDispatchInfo? failure = null;
        // Opening the window is mostly waiting on the display and the graphics driver, and the
        // session is mostly the processor's work: side by side, launch takes the longer of the two.
        var setup = new Thread(() =>
        {
            try
            {
                made = open();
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
        // It stays hidden until the stored settings say at what size the player left it.
        var opened = OpenHidden(options.Width ?? DefaultWidth, options.Height ?? DefaultHeight, multisample: !GraphicsDevice.LikelySoftware());
        setup.Join();
        if (failure is not null || made.Session is not { } session)
        {
            if (opened)
            {
                if (failure is null && made.Reason is { } reason)
                {
                    // Launched from the desktop there is no console: the window is where the player looks.
                    StartFailureNotice.Show(reason, options);
                }
                Raylib.CloseWindow();
            }
            failure?.Throw();
            return made.ExitCode;
        }
        using (session)
        {
            // The world was made on the start-up thread; from here on it is this thread's.
            session.World.MakeCurrent();
            if (!opened)
            {
                Log.Error("The window could not be opened.");
                return ExitCodes.Failed;
            }
            return session.RunGuarded(() => RunInWindow(session));
        }
    }

    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    private static bool OpenHidden(int width, int height, bool multisample)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        // The native library takes its own picture on F12 into the folder the process was started
        // from (a stray "screenshot000.png" beside the player's files). The game's own F12 capture
        // goes to the data folder; the library's is pointed at a folder that is gone once the window
        // is open, so its writes fail and leave nothing behind.
        var started = Environment.CurrentDirectory;
        var nowhere = Directory.CreateTempSubdirectory("pemberdash-window-");
        try
        {
            Environment.CurrentDirectory = nowhere.FullName;
            Raylib.InitWindow(width, height, "Pember Dash");
        }
        finally
        {
            Environment.CurrentDirectory = started;
            try
            {
                nowhere.Delete();
            }
            catch (IOException)
            {
                // Left in the temporary folder; nothing is written into it.
            }
        }
        return Raylib.IsWindowReady();
    }

    /// <summary>Gives the hidden window the session's size, centred on its screen if that changed it, and shows it.</summary>
    private static void Show(int width, int height)
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            Raylib.SetWindowSize(width, height);
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // The size and position reach the library's own figures once the window's events are read.
        Raylib.PollInputEvents();
    }

    private static int RunInWindow(GameSession session)
    {
        var world = session.World;
        var options = session.Options;
        var (width, height, fullScreen) = session.Display;
        Show(width, height);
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
        // What the game copies (an invitation link) goes to the desktop's clipboard.
        world.Services.Register<Engine.Services.Clipboard.IClipboard>(new RaylibClipboard());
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
        var renderer = new RaylibSceneRenderer(device);
        var input = new RaylibInputBackend();
        try
        {
            var overlay = new DesktopOverlay();
            var keys = new DesktopKeys(screen, overlay);
            input.AfterSample = keys.Read;
            input.Attach(world);
            var ui = new RaylibUiRenderer();
            var meter = new FrameCostMeter();
            var passes = FramePassTimes.FromEnvironment(device);
            renderer.Passes = passes;
            world.Render += w =>
            {
                DrawFrame(w, renderer, ui, capture, overlay, passes);
                meter.FrameShown();
                if (meter.Frames == 1)
                {
                    Log.Info(meter.FirstFrameSeconds is { } s ? $"First frame shown {s:0.00} s after launch." : "First frame shown.");
                }
            };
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
                if (meter.Summary() is { } cost)
                {
                    Log.Info(cost);
                }
                if (passes?.Summary() is { } parts)
                {
                    Log.Info(parts);
                }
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

    private static void DrawFrame(World world, RaylibSceneRenderer renderer, RaylibUiRenderer ui, RaylibScreenCapture capture, DesktopOverlay overlay, FramePassTimes? passes)
    {
        // What ran since the last frame was shown: the game's step and everything else before this frame's drawing.
        passes?.End("step");
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        renderer.PrepareViews(world, width, height, capture.HasPending);
        Raylib.BeginDrawing();
        try
        {
            renderer.ClearWindow(world, width, height);
            renderer.DrawViews(world, width, height);
            passes?.End("views into the window");
            ui.Draw(world);
            passes?.End("UI");
            DesktopOverlay.DrawReadout(world, ui.Fonts);
            capture.TakePending();
            overlay.DrawNote(ui.Fonts);
        }
        finally
        {
            Raylib.EndDrawing();
            passes?.End("show");
            passes?.FrameDone();
        }
    }
}
