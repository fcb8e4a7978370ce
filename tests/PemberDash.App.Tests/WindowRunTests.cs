using PemberDash.Engine.Rendering;
using PemberDash.Engine.Settings;
using Xunit.Abstractions;

namespace PemberDash.App.Tests;

/// <summary>
/// The real window, drawn by the built game. These need a display (CI runs them under xvfb-run);
/// without one they are reported as skipped.
/// </summary>
public sealed class WindowRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Reports the test as skipped, not passed, when there is nothing to draw into.</summary>
    private static void NeedDisplay() =>
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No DISPLAY: the window is not tested here (run under xvfb-run to test it).");

    [SkippableFact]
    public void TheDemoSceneIsDrawnLitWithSkyGroundAndCar()
    {
        NeedDisplay();
        var shot = Path.Combine(folder, "shot.png");
        var (code, text) = GameProcess.Run(["--scene", "Demo", "--frames", "60", "--screenshot", shot, "--data-dir", folder]);
        output.WriteLine(text);
        Assert.Equal(0, code);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.CountColours() > 500, $"{image.CountColours()} colours: the picture is nearly flat");
        // Sky above, blue-ish; green ground somewhere below; the red car near the middle.
        var sky = image.GetPixel(640, 10);
        Assert.True(sky.B > sky.R && sky.B > 0.5f, $"sky is {sky}");
        Assert.True(Count(image, c => c.G > 0.5f && c.G > c.R * 1.2f && c.G > c.B * 1.5f) > 5000, "green ground");
        Assert.True(Count(image, c => c.R > 0.55f && c.G < 0.2f && c.B < 0.2f) > 2000, "red car");
        // Shading: the car's faces are not all one red.
        var reds = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            if (image.Rgba[i] > 100 && image.Rgba[i + 1] < 50 && image.Rgba[i + 2] < 50)
            {
                reds.Add(image.Rgba[i] / 16);
            }
        }
        Assert.True(reds.Count >= 3, "the car is shaded");
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Contains("Scene 'Demo' loaded.", log);
        Assert.Contains("Window closed after 60 frames", log);
        Assert.True(File.Exists(Path.Combine(folder, DataFolder.SettingsFileName)));
    }

    [SkippableFact]
    public void TwoCamerasShareTheScreenSideBySide()
    {
        NeedDisplay();
        var shot = Path.Combine(folder, "split.png");
        var (code, text) = GameProcess.Run(["--scene", "DemoSplit", "--frames", "10", "--quality", "Low", "--screenshot", shot, "--data-dir", folder]);
        output.WriteLine(text);
        Assert.Equal(0, code);
        var image = PngImage.Load(shot);
        int Red(int x0, int x1) => Count(image, c => c.R > 0.55f && c.G < 0.2f && c.B < 0.2f, x0, x1);
        Assert.True(Red(0, 640) > 1000, "the car in the left view");
        Assert.True(Red(640, 1280) > 1000, "the car in the right view");
        var differ = 0;
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < 640; x += 8)
            {
                if (image.GetPixel(x, y) != image.GetPixel(x + 640, y))
                {
                    differ++;
                }
            }
        }
        Assert.True(differ > 1000, "the two halves show different views");
    }

    [SkippableTheory]
    [InlineData("Low")]
    [InlineData("Medium")]
    [InlineData("High")]
    public void EachQualityLevelDrawsTheTrackWithTheLitShader(string level)
    {
        NeedDisplay();
        var shot = Path.Combine(folder, $"track-{level}.png");
        var (code, text) = GameProcess.Run(["--scene", "Track_01_DemoSplit", "--frames", "20", "--quality", level, "--screenshot", shot, "--data-dir", folder]);
        output.WriteLine(text);
        Assert.Equal(0, code);
        // Every variant the level uses (lit at the corners or per pixel, textured or not, fogged or not) compiled.
        Assert.DoesNotContain("did not compile", File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName)), StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        var reds = new HashSet<int>();
        var sky = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            var (r, g, b) = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
            if (r > 100 && g < 50 && b < 50)
            {
                reds.Add(r / 16);
            }
            if (b > 180 && b > r + 30)
            {
                sky++;
            }
        }
        // Flat drawing (the driver's plain shader) leaves the red car one red: lit, its faces differ.
        Assert.True(reds.Count >= 3, $"the red car has {reds.Count} shades of red");
        Assert.True(sky > 20_000, $"{sky} sky pixels");
    }

    [SkippableFact]
    public void TheGalleryDrawsItsWidgetsOverTwoCameraViews()
    {
        NeedDisplay();
        var shot = Path.Combine(folder, "gallery.png");
        var (code, text) = GameProcess.Run(["--scene", "GalleryViews", "--frames", "20", "--quality", "Low", "--screenshot", shot, "--data-dir", folder]);
        output.WriteLine(text);
        Assert.Equal(0, code);
        var image = PngImage.Load(shot);
        bool Green(Color c) => c.G > 0.45f && c.G > c.R * 1.2f && c.G > c.B * 1.3f;
        Assert.True(Count(image, Green, 0, 640) > 20_000, "the left camera shows the stage");
        Assert.True(Count(image, Green, 640, 1280) > 20_000, "the right camera shows the stage");
        // The left camera looks along the ground and sees sky; the right one looks down and sees mostly grass.
        var skyLeft = image.GetPixel(320, 150);
        var groundRight = image.GetPixel(960, 600);
        Assert.True(skyLeft.B > skyLeft.G && skyLeft.B > 0.5f, $"left view at the top is {skyLeft}");
        Assert.True(Green(groundRight), $"right view at the bottom is {groundRight}");
        // The UI is drawn over both: the orange title and the orange sound button.
        Assert.True(Count(image, c => c.R > 0.85f && c.G is > 0.35f and < 0.6f && c.B < 0.3f, 0, 1280) > 800, "orange widgets over the views");
    }

    [SkippableFact]
    public void ADataFolderThatCannotBeUsedClosesTheOpeningWindowWithTheReason()
    {
        NeedDisplay();
        // A file where the folder should be: the settings are made on their own thread while the window opens.
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        var (code, text) = GameProcess.Run(["--frames", "5", "--data-dir", blocked]);
        output.WriteLine(text);
        Assert.Equal(5, code);
        Assert.Contains("cannot be used", text);
    }

    [SkippableFact]
    public void TheLogTellsTheGraphicsDeviceTheFirstFrameAndTheFrameCost()
    {
        NeedDisplay();
        var (code, text) = GameProcess.Run(["--scene", "Track_01_DemoSplit", "--frames", "90", "--quality", "Medium", "--data-dir", folder]);
        output.WriteLine(text);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Matches(@"Graphics: .+\.", log);
        Assert.Matches(@"First frame shown \d+\.\d\d s after launch\.", log);
        // 90 frames leave 29 after the warm-up ones the figure skips.
        Assert.Matches(@"Frame cost: \d+\.\d\d ms on average over 29 frames \(median \d+\.\d\d ms, \d+\.\d FPS; \d+\.\d\d ms of processor time a frame\)\.", log);
    }

    [SkippableFact]
    public void TheFramePartsModeLogsWhereTheFramesWent()
    {
        NeedDisplay();
        var (code, text) = GameProcess.Run(["--scene", "Track_01_DemoSplit", "--frames", "30", "--quality", "Low", "--data-dir", folder], new Dictionary<string, string?> { ["PEMBER_PASS_TIMES"] = "1" });
        output.WriteLine(text);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        // Low draws its views into a picture first, so the picture's parts show as well as the window's.
        var line = Assert.Single(log.Split('\n'), l => l.Contains("Frame parts", StringComparison.Ordinal));
        foreach (var part in new[] { "step", "picture clear", "3D culling and sorting", "3D opaque", "sky", "views into the window", "UI", "show" })
        {
            Assert.Matches($@"[:;] {part} \d+\.\d\d[;.]", line);
        }
    }

    /// <summary>
    /// Full screen at a size the monitor has no mode for (a virtual display keeps its one size, as
    /// do desktops that do not change modes) fills the monitor at its own size instead of drawing
    /// the size asked for into one corner of it; the size on the command line is still not kept.
    /// </summary>
    [SkippableFact]
    public void FullScreenAtASizeTheMonitorCannotTakeFillsTheMonitor()
    {
        var why = Desktop.VirtualDisplay.Missing();
        Skip.If(why is not null, "Not tested here: " + why + ".");
        using var display = Desktop.VirtualDisplay.Start(1280, 720);
        var shot = Path.Combine(folder, "full.png");
        var (code, text) = GameProcess.Run(
            ["--scene", "Demo", "--width", "800", "--height", "600", "--fullscreen", "true", "--frames", "20", "--quality", "Low", "--screenshot", shot, "--data-dir", folder],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.Contains("The monitor has no 800x600 mode; full screen stays at its own 1280x720.", text);
        Assert.Contains("Window 1280x720 at (0, 0), full screen;", text);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        using var settings = new SqliteStoredSettings(Path.Combine(folder, DataFolder.SettingsFileName));
        Assert.False(settings.HasKey(DisplayPreferences.WidthKey), "the command line's size was kept");
    }

    private static int Count(PngImage image, Func<Color, bool> test, int x0 = 0, int x1 = -1)
    {
        x1 = x1 < 0 ? image.Width : x1;
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
