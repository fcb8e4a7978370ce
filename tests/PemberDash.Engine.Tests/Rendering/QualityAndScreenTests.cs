/*
 * Checks the quality levels, render settings, screen and picture capture that belong to a world,
 * run on a host without a window. Each test builds its own HeadlessHost, and Of(world) fetches the
 * instance that world holds. The static forms, such as Screen.SetResolution and
 * ScreenCapture.CaptureToFile, name no world, so those tests enter the host's world first and keep
 * the scope open until they end.
 */
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class QualityAndScreenTests
{
    [Fact]
    public void ThreeNamedLevelsThatEachLookDifferent()
    {
        using var host = new HeadlessHost();
        var quality = QualitySettings.Of(host.World);
        Assert.Equal(["Low", "Medium", "High"], quality.Names);
        // Two levels that agree in these six values would collapse into one here and bring the
        // count below three.
        var looks = quality.Levels.Select(l => (l.RenderScale, l.Shadows, l.Fog, l.DrawDistance, l.Antialiasing, l.PixelLighting)).Distinct().Count();
        Assert.Equal(3, looks);
        // Low is coarser than the window's pixels; only High asks for smooth edges.
        Assert.True(quality.Levels[0].RenderScale <= quality.Levels[1].RenderScale && quality.Levels[1].RenderScale <= quality.Levels[2].RenderScale);
        Assert.Equal([false, false, true], quality.Levels.Select(l => l.Antialiasing));
        Assert.True(quality.Levels[0].DrawDistance < quality.Levels[1].DrawDistance && quality.Levels[1].DrawDistance < quality.Levels[2].DrawDistance);
    }

    [Fact]
    public void SettingALevelAppliesItAndABadOneIsLoggedAndIgnored()
    {
        using var host = new HeadlessHost();
        var quality = QualitySettings.Of(host.World);
        QualityLevel? changed = null;
        quality.Changed += l => changed = l;
        quality.SetLevel(0);
        Assert.Equal("Low", quality.Level.Name);
        Assert.Equal("Low", changed?.Name);
        // With three levels the valid indices are 0 to 2, so 7 is refused by a log line instead of
        // an exception, and the index stays at the 0 set above.
        quality.SetLevel(7);
        Assert.Equal(0, quality.LevelIndex);
        Assert.True(host.World.Log.Contains("Quality level 7 does not exist"));
        // The lookup by name ignores case: "medium" finds "Medium" at index 1.
        Assert.True(quality.SetLevel("medium"));
        Assert.Equal(1, quality.LevelIndex);
        Assert.False(quality.SetLevel("Ultra"));
    }

    [Fact]
    public void EachWorldKeepsItsOwnQualityScreenAndLook()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        QualitySettings.Of(a.World).SetLevel(0);
        RenderSettings.Of(a.World).Fog = false;
        Screen.Of(a.World).SetResolution(800, 600, true);
        // World b was not touched, so it still stands at its starting level, the last in the list,
        // while a was moved to 0.
        Assert.Equal(QualitySettings.Of(b.World).Levels.Count - 1, QualitySettings.Of(b.World).LevelIndex);
        Assert.True(RenderSettings.Of(b.World).Fog);
        Assert.Equal(1280, Screen.Of(b.World).Width);
    }

    [Fact]
    public void TheHeadlessScreenTakesSizesAndKeepsTheRequests()
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        Assert.Contains(new Resolution(1920, 1080, 60), Screen.Resolutions);
        // Equal compares element by element, so the list itself must come sorted by width and then
        // by height.
        Assert.Equal(Screen.Resolutions.OrderBy(r => r.Width).ThenBy(r => r.Height), Screen.Resolutions);
        Screen.SetResolution(1600, 900, true);
        Assert.Equal(new Resolution(1600, 900), Screen.CurrentResolution);
        Assert.True(Screen.FullScreen);
        var screen = (HeadlessScreen)Screen.Of(host.World);
        Assert.Equal([(1600, 900, true)], screen.Requests);
    }

    [Fact]
    public void ABareCaptureNameLandsInTheCaptureFolderAsAPicture()
    {
        // A fresh name keeps runs apart. The test does not create the folder, so the picture can
        // land there only if the engine makes it.
        var folder = Path.Combine(Path.GetTempPath(), "pd-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            using var scope = host.World.Enter();
            ScreenCapture.Of(host.World).Folder = folder;
            ScreenCapture.CaptureToFile("PemberDash05-03-2020-14-07-09.png");
            var path = Path.Combine(folder, "PemberDash05-03-2020-14-07-09.png");
            var image = PngImage.Load(path);
            Assert.True(image.Width > 0 && image.Height > 0);
            // The same name again replaces the file.
            File.WriteAllText(path, "old");
            bool? written = null;
            ScreenCapture.CaptureToFile("PemberDash05-03-2020-14-07-09.png", ok => written = ok);
            // The text "old" is no PNG, so a picture that loads shows that the capture overwrote
            // it.
            Assert.NotNull(PngImage.Load(path));
            Assert.True(written);
            // A capture that cannot be written says so to whoever asked, so nobody is told it was saved.
            ScreenCapture.CaptureToFile(Path.Combine(path, "inside-a-file.png"), ok => written = ok);
            // The capture before left this true, so false can come only from this callback. The
            // path lies beneath an existing file, where no folder can be made.
            Assert.False(written);
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the real failure of a
            // test that stopped before its first capture.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
