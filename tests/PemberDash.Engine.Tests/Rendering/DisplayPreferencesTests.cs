/*
 * Checks which display choices survive in the world's settings and how bad stored values are read.
 * Screen size, full screen and quality level go through DisplayPreferences, which answers null for
 * a value that is missing or unusable and logs a line for the unusable one. The last test feeds
 * FrameTimes by hand, so its figures do not depend on the speed of the machine.
 */
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class DisplayPreferencesTests
{
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(320, 200, true)]
    [InlineData(100, 1080, false)]
    [InlineData(1920, 0, false)]
    [InlineData(99999, 720, false)]
    public void AStoredSizeThatMakesNoSenseReadsAsNoneWithALineInTheLog(int width, int height, bool kept)
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var settings = host.World.Settings;
        Assert.Null(DisplayPreferences.StoredSize(settings));
        Assert.Null(DisplayPreferences.StoredFullScreen(settings));
        DisplayPreferences.StoreScreen(settings, width, height, true);
        // Storing does not refuse a bad size; it is dropped when read. The full-screen flag is
        // judged separately and stays true even then.
        Assert.Equal(kept ? (width, height) : null, DisplayPreferences.StoredSize(settings));
        Assert.Equal(!kept, host.World.Log.Contains("makes no sense"));
        Assert.True(DisplayPreferences.StoredFullScreen(settings));
    }

    [Fact]
    public void OnlyQualityChangesAfterTheStartAreKeptAndAnUnknownStoredLevelIsIgnored()
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var settings = host.World.Settings;
        var quality = QualitySettings.Of(host.World);
        // The command line's level, set before the player's changes are watched, is not kept.
        quality.SetLevel("Medium");
        DisplayPreferences.KeepQuality(host.World);
        Assert.Null(DisplayPreferences.StoredQuality(settings, quality));
        quality.SetLevel(0);
        // The level is set by index but stored by name.
        Assert.Equal("Low", DisplayPreferences.StoredQuality(settings, quality));
        settings.SetString(DisplayPreferences.QualityKey, "Ultra");
        Assert.Null(DisplayPreferences.StoredQuality(settings, quality));
        Assert.True(host.World.Log.Contains("'Ultra' does not exist"));
    }

    [Fact]
    public void TheFrameTimeReadoutCountsTheLastSecondAndKeepsWhetherItShows()
    {
        using var host = new HeadlessHost();
        var times = FrameTimes.Of(host.World);
        Assert.False(times.Visible);
        for (var i = 0; i < 100; i++)
        {
            // The slow frame falls inside the last second: 9 frames after it take 0.15 s, it takes
            // 0.05 s, and 48 before it fill the other 0.8 s, about 58 frames in all.
            times.Record(i == 90 ? 0.05f : 1f / 60f);
        }
        Assert.InRange(times.FramesPerSecond, 50f, 60f);
        Assert.Equal(50f, times.WorstMilliseconds, 1);
        times.Visible = true;
        Assert.Equal(1, host.World.Settings.GetInt(FrameTimes.ShowKey));
        Assert.Contains("fps", times.Text);
    }
}
