using PemberDash.App.Backends;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Input;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Services;

namespace PemberDash.App.Hosting;

/// <summary>
/// The window's own keys, the same on every page and in every scene: F11 (or Alt+Enter) switches
/// full screen, F12 saves a screenshot into the data folder under the game's screenshot name, F3
/// shows or hides the frame-time readout. They are read from each input sample before the game
/// sees it; the Return of an Alt+Enter is the window's alone, so it never also presses a button.
/// </summary>
internal sealed class DesktopKeys
{
    private readonly RaylibScreen screen;
    private readonly DesktopOverlay overlay;
    private readonly HashSet<KeyCode> held = new();
    private bool returnIsOurs;

    public DesktopKeys(RaylibScreen screen, DesktopOverlay overlay)
    {
        this.screen = screen;
        this.overlay = overlay;
    }

    /// <summary>Called with each sample, inside the world's frame.</summary>
    public void Read(InputSample sample)
    {
        var alt = sample.GetKey(KeyCode.LeftAlt) || sample.GetKey(KeyCode.RightAlt) || sample.GetKey(KeyCode.AltGr);
        if (WentDown(sample, KeyCode.Return) && alt)
        {
            returnIsOurs = true;
            ToggleFullScreen();
        }
        if (returnIsOurs)
        {
            if (sample.GetKey(KeyCode.Return))
            {
                sample.SetKey(KeyCode.Return, false);
            }
            else
            {
                returnIsOurs = false;
            }
        }
        if (WentDown(sample, KeyCode.F11))
        {
            ToggleFullScreen();
        }
        if (WentDown(sample, KeyCode.F12))
        {
            var name = TakeScreenshot.FileNameAt(DateTimeOffset.Now);
            ScreenCapture.CaptureToFile(name, ok => overlay.Note(ok ? "Screenshot saved: " + name : "Screenshot not saved: " + name + " could not be written (see the log)"));
        }
        if (WentDown(sample, KeyCode.F3))
        {
            var times = FrameTimes.Of(World.Current);
            times.Visible = !times.Visible;
        }
    }

    private void ToggleFullScreen()
    {
        var full = screen.ToggleFullScreen();
        overlay.Note(full ? "Full screen  (F11 or Alt+Enter for a window)" : "Window  (F11 or Alt+Enter for full screen)");
        Log.Info(full ? "Full screen asked for." : "A window asked for.");
    }

    /// <summary>True the first sample a key is held.</summary>
    private bool WentDown(InputSample sample, KeyCode key)
    {
        if (!sample.GetKey(key))
        {
            held.Remove(key);
            return false;
        }
        return held.Add(key);
    }
}
