/*
 * Tests TakeScreenshot with real PNG files in a temporary folder and a clock that moves only when
 * told to. A press is followed by a host step, in which the world renders and the file is written;
 * the flash object made from the blink template is then counted. Clock and capture service are
 * registered before the scene loads.
 */
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so the file counts cannot be upset by
    /// another run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-shots-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly FixedClock clock = new(new DateTimeOffset(2020, 3, 5, 14, 7, 9, 400, TimeSpan.Zero));
    private readonly TakeScreenshot button;

    public ScreenshotTests()
    {
        host.World.Services.Register<TimeProvider>(clock);
        host.World.Services.Register<IScreenCapture>(new HeadlessScreenCapture(host.World, folder));
        host.World.Scenes.Register("Shots", _ =>
        {
            var obj = new SceneObject("Screenshot_Button");
            obj.AddComponent<TakeScreenshot>().blink = new Template("Blink", b => b.AddComponent<FlashMarker>());
        });
        host.World.Scenes.Load("Shots");
        host.Step();
        button = host.World.FindComponent<TakeScreenshot>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        // The folder may not exist if a test failed before its first capture.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheFileIsNamedAfterTheLocalTimeAndTheFlashComesAfterTheCapture()
    {
        var flashesAtRender = new List<int>();
        // Counts the flashes at the moment of rendering; zero there and one after the step means
        // the flash is not in the picture.
        host.World.Render += w => flashesAtRender.Add(w.FindComponents<FlashMarker>().Count);
        button.TakeAShot();
        host.Step();
        Assert.Equal([0], flashesAtRender);
        var flash = Assert.Single(host.World.FindComponents<FlashMarker>());
        Assert.Equal("Blink(Clone)", flash.Name);
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 0f), flash.Transform.Position);
        // 5 March 2020, 14:07:09 is written day first, and the 400 ms are dropped.
        Assert.Equal(["PemberDash05-03-2020-14-07-09.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void TwoShotsInOneSecondShareTheNameAndTheSecondReplacesTheFirst()
    {
        RenderSettings.Of(host.World).Sky = new Sky(Color.Red, Color.Red, Color.Red);
        button.TakeAShot();
        host.Step();
        // 9.400 s plus 0.5 s is 9.900 s, still the same second and therefore the same name.
        clock.Advance(TimeSpan.FromMilliseconds(500));
        RenderSettings.Of(host.World).Sky = new Sky(Color.Blue, Color.Blue, Color.Blue);
        button.TakeAShot();
        host.Step();
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal("PemberDash05-03-2020-14-07-09.png", Path.GetFileName(file));
        // The first shot had a red sky, so a blue pixel proves that the second one overwrote it.
        Assert.Equal(Color.Blue, PngImage.Load(file).GetPixel(0, 0));
        Assert.Equal(2, host.World.FindComponents<FlashMarker>().Count);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        private DateTimeOffset now = now;

        /// <summary>
        /// Pinned to UTC, so the expected file name does not depend on the machine's time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}

/// <summary>
/// Has no behaviour and so never removes itself, which lets tests count one marker for each shot.
/// </summary>
internal sealed class FlashMarker : Behaviour
{
}
