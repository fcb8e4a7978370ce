/*
 * Drives an opened session's world on the calling thread, with no window. Screen and capture
 * services are registered before the first scene loads, so they are in place when it does. A frame
 * count selects fixed steps with no waiting; otherwise a stopwatch measures each step and a sleep
 * fills the rest of the frame.
 */
using System.Diagnostics;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;

namespace PemberDash.App.Hosting;

/// <summary>
/// Runs the game's world without a window or sound: a pretend screen of the asked size, silent
/// audio, placeholder screenshots. With --frames it steps that many 1/60 s frames as fast as it
/// can; without, it keeps real time until stopped (Ctrl+C).
/// </summary>
internal static class HeadlessRunner
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session)
    {
        var world = session.World;
        var options = session.Options;
        var (width, height, fullScreen) = session.Display;
        world.Services.Register<IScreen>(new HeadlessScreen(width, height) { FullScreen = fullScreen });
        world.Services.Register<IScreenCapture>(new HeadlessScreenCapture(world, options.DataFolder));
        AudioSystem.Of(world);
        if (!session.LoadFirstScene())
        {
            return ExitCodes.BadOptions;
        }
        if (options.Frames is { } frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // The request precedes the final step: with 10 frames it is made at i = 9, before
                // the tenth step.
                if (i == frames - 1 && options.Screenshot is { } shot)
                {
                    using (world.Enter())
                    {
                        ScreenCapture.CaptureToFile(shot);
                    }
                }
                world.Step(FrameSeconds);
                if (world.QuitRequested)
                {
                    break;
                }
            }
            using (world.Enter())
            {
                Log.Info($"Ran {frames} frames without a window.");
            }
            return 0;
        }
        var stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the key press stops the runtime from ending the process, so the loop can
            // finish its step and the code after it still runs.
            e.Cancel = true;
            stop = true;
        };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!stop && !world.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            // A stall is cut to 0.25 s, so a 2 s pause moves the world on by only a quarter
            // second.
            world.Step((float)Math.Min(now - last, 0.25));
            last = now;
            // The step's own time is deducted: a 5 ms step leaves about 11.7 ms to sleep.
            var wait = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (options.Screenshot is { } final)
        {
            using (world.Enter())
            {
                ScreenCapture.CaptureToFile(final);
            }
        }
        return world.ExitCode;
    }
}
