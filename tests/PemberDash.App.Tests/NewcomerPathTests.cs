using PemberDash.App.Tests.Desktop;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Settings;
using Xunit.Abstractions;

namespace PemberDash.App.Tests;

/// <summary>
/// A newcomer's trips through the game in its real window, on a private virtual display, with
/// input from a fake desktop mouse and keyboard: one device at a time, from the launch to the quit.
/// Every click and key tap is as short as it gets (press and release together), the kind a slow
/// frame used to swallow.
/// </summary>
public sealed class NewcomerPathTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Without Xvfb and the X test extension the window cannot be driven here: the test is skipped, saying why.</summary>
    private static void SkipWithoutDisplay()
    {
        var why = VirtualDisplay.Missing();
        Skip.If(why is not null, "Not tested here: " + why + ".");
    }

    [SkippableFact]
    public void TheMouseAloneRacesPausesLeavesAndQuits()
    {
        SkipWithoutDisplay();
        using var display = VirtualDisplay.Start();
        using var hub = WidgetMap.Of("Hub");
        using var menu = WidgetMap.Of("MainMenu");
        using var track = WidgetMap.Of("Track_01");
        using var game = GameWindow.Start(display, ["--data-dir", folder, "--quality", "Low"]);
        try
        {
            game.Expect("Scene 'Hub' loaded.");
            game.Click(hub.Centre("Btn_Solo"));
            game.Expect("Scene 'MainMenu' loaded.");
            (string Button, string Then)[] steps =
            [
                ("Btn_Play", "Page 'Page_Players' shown."),
                ("Btn_Solo", "Page 'Page_Mode' shown."),
                ("Btn_Arcade", "Page 'Page_Difficulty' shown."),
                ("Btn_Next_Difficulty", "Page 'Page_Cars' shown."),
                ("Btn_Next_Cars", "Page 'Page_Tracks' shown."),
                ("Btn_PlayTrack", "Scene 'Track_01' loaded."),
            ];
            foreach (var (button, then) in steps)
            {
                game.Click(menu.Centre(button));
                game.Expect(then);
            }
            game.Expect("Page 'Page_05' shown.");
            game.Click(track.Centre("btn_Pause"));
            game.Expect("Page 'Page_00' shown.");
            game.Click(track.Centre("btn_QuitRace"));
            // The menu opens on the welcome back as it wakes, before it reports loaded.
            game.Expect("Page 'Page_BackFromRace' shown.");
            game.Expect("Scene 'MainMenu' loaded.");
            game.Click(menu.Centre("Btn_Menu"));
            game.Expect("Page 'Page_Title' shown.");
            game.Click(menu.Centre("Btn_Quit"));
            game.Expect("Page 'Page_Quit' shown.");
            game.Click(menu.Centre("Btn_QuitYes"));
            Assert.Equal(0, game.WaitForExit());
            game.Expect("Quit asked.");
        }
        finally
        {
            output.WriteLine(game.Output);
        }
    }

    /// <summary>
    /// The keyboard alone: through the controls page, where a refused key and an accepted one
    /// leave the highlight on its row, into a time trial whose car answers the new key only.
    /// </summary>
    [SkippableFact]
    public void TheKeyboardAloneRemapsAKeyAndRacesWithIt()
    {
        SkipWithoutDisplay();
        using var display = VirtualDisplay.Start();
        using var game = GameWindow.Start(display, ["--data-dir", folder, "--quality", "Low", "--width", "640", "--height", "360"]);
        try
        {
            game.Expect("Scene 'Hub' loaded.");
            game.Tap("Return");
            game.Expect("Scene 'MainMenu' loaded.");
            game.Tap("Down", "Down", "Return");
            game.Expect("Page 'Page_Inputs' shown.");
            // Down to player 1's Accelerate row; D (player 2's brake, and a move to the right in
            // the menus) is refused; W (a move up) is taken. Both are held as a player holds a
            // key, and the highlight never leaves the row: Return there waits for its key again.
            const string Waiting = "Controls: waiting for a key for player 1's Acceleration.";
            game.Tap("Down", "Down", "Down", "Return");
            game.Expect(Waiting);
            game.Hold("d", TimeSpan.FromSeconds(0.6));
            game.Expect("Controls, player 1: Key is already used.");
            game.Tap("Return");
            game.Expect(Waiting);
            game.Hold("w", TimeSpan.FromSeconds(0.6));
            game.Expect("Controls: player 1's Acceleration is now W on the keyboard.");
            game.Tap("Return");
            game.Expect(Waiting);
            game.Tap("Escape");
            game.Expect("Controls, player 1: Input canceled.");
            game.Tap("Escape");
            game.Expect("Page 'Page_Title' shown.");
            game.Tap("Return", "Return", "Right", "Return");
            game.Expect("Page 'Page_Cars' shown.");
            game.Tap("Return", "Return");
            game.Expect("Scene 'Track_01' loaded.");
            game.Expect("Race started.");

            var still = game.Screenshot();
            // The old accelerator does nothing now; the new one drives.
            game.Hold("Up", TimeSpan.FromSeconds(1.5));
            var afterUp = game.Screenshot();
            game.Hold("w", TimeSpan.FromSeconds(1.5));
            var afterW = game.Screenshot();
            output.WriteLine($"Picture changed by {Changed(still, afterUp):P1} on the up arrow, by {Changed(afterUp, afterW):P1} on W.");
            Assert.True(Changed(still, afterUp) < 0.04, $"the car moved on the up arrow ({Changed(still, afterUp):P1} of the picture changed)");
            Assert.True(Changed(afterUp, afterW) > 0.08, $"the car did not move on W ({Changed(afterUp, afterW):P1} of the picture changed)");

            // Out by the keyboard: the pause, its quit, back to the title, the quit page.
            game.Tap("Escape");
            game.Expect("Page 'Page_00' shown.");
            game.Tap("Down", "Down", "Return");
            game.Expect("Page 'Page_BackFromRace' shown.");
            game.Expect("Scene 'MainMenu' loaded.");
            game.Tap("Escape", "Escape", "Left", "Return");
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            output.WriteLine(game.Output);
        }
        using var settings = new SqliteStoredSettings(Path.Combine(folder, DataFolder.SettingsFileName));
        Assert.Equal("W", settings.GetString("PP_1_Desktop_Acceleration"));
        Assert.Equal("E", settings.GetString("PP_2_Desktop_Acceleration"));
        Assert.Equal("D", settings.GetString("PP_2_Desktop_Break"));
    }

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    private static double Changed(string a, string b)
    {
        var x = PngImage.Load(a);
        var y = PngImage.Load(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var changed = 0;
        for (var i = 0; i < x.Rgba.Length; i += 4)
        {
            if (Math.Abs(x.Rgba[i] - y.Rgba[i]) + Math.Abs(x.Rgba[i + 1] - y.Rgba[i + 1]) + Math.Abs(x.Rgba[i + 2] - y.Rgba[i + 2]) > 60)
            {
                changed++;
            }
        }
        return changed / (double)(x.Rgba.Length / 4);
    }

    /// <summary>
    /// The quality, the full screen and the frame-time readout the player picks are there on the
    /// next launch; what the command line asks for holds for its own run and is not kept.
    /// </summary>
    [SkippableFact]
    public void DisplayChoicesAreKeptAcrossLaunchesAndTheCommandLineOnlyLendsItsOwn()
    {
        SkipWithoutDisplay();
        using var display = VirtualDisplay.Start();
        string Launch(params string[] more)
        {
            using var game = GameWindow.Start(display, ["--data-dir", folder, .. more]);
            Assert.Equal(0, game.WaitForExit());
            output.WriteLine(game.Output);
            return game.WindowLine;
        }

        using (var game = GameWindow.Start(display, ["--data-dir", folder]))
        {
            Assert.Contains("Window 1280x720 at (0, 0); quality High.", game.WindowLine);
            game.Expect("Scene 'Hub' loaded.");
            game.Tap("Return");
            game.Expect("Scene 'MainMenu' loaded.");
            game.Tap("Down", "Return");
            game.Expect("Page 'Page_Options' shown.");
            game.Tap("Return");
            game.Expect("Quality set to Low.");
            game.Tap("F11");
            game.Expect("Screen set to 1280x720, full screen.");
            game.Tap("F3", "Escape");
            game.Expect("Page 'Page_Title' shown.");
            // Alt+Enter back to a window and F11 to full screen again; the Return of Alt+Enter is the
            // window's alone (it would open the players page), so Escape next asks about quitting.
            game.Input.Tap("Return", modifier: "Alt_L");
            game.Expect("Screen set to 1280x720.");
            game.Tap("F11");
            game.Expect("Screen set to 1280x720, full screen.");
            // Alt held, then Return tapped and Alt let go at once, as a slow frame sees a quick
            // chord: the chord is still the window's.
            game.Input.Chord("Alt_L", "Return", TimeSpan.FromMilliseconds(150));
            game.Expect("Screen set to 1280x720.");
            game.Tap("F11");
            game.Expect("Screen set to 1280x720, full screen.");
            game.Tap("Escape");
            game.Expect("Page 'Page_Quit' shown.");
            game.Tap("Left", "Return");
            Assert.Equal(0, game.WaitForExit());
            output.WriteLine(game.Output);
        }
        Assert.Contains("Window 1280x720 at (0, 0), full screen; quality Low.", Launch("--frames", "10"));
        Assert.Contains("Window 1024x576 at (128, 72); quality Medium.", Launch("--frames", "10", "--quality", "Medium", "--width", "1024", "--height", "576", "--fullscreen", "false"));
        Assert.Contains("Window 1280x720 at (0, 0), full screen; quality Low.", Launch("--frames", "10"));
        using var settings = new SqliteStoredSettings(Path.Combine(folder, DataFolder.SettingsFileName));
        Assert.Equal(1, settings.GetInt(Engine.Diagnostics.FrameTimes.ShowKey));
    }
}
