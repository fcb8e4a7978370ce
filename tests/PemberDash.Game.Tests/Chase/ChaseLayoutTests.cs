/*
 * Lays out the real chase scene's screens at several window sizes and compares rectangles with the
 * banner's strip. The banner has to be loaded and laid out first, since its strip is the area the
 * rest is measured against. The screens are then switched on one by one, laid out at the same
 * size, checked and switched off again.
 */
using System.Numerics;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Tests.Chase;

/// <summary>The chase's screens laid out without a window: nothing a player reads or presses lies under the banner ad.</summary>
public sealed class ChaseLayoutTests
{
    /// <summary>
    /// Names of root objects in the scene; a renamed or missing one makes the lookup throw instead
    /// of being skipped.
    /// </summary>
    private static readonly string[] Screens = ["GameCanvas", "PauseCanvas", "GameOverCanvas", "MenuCanvas", "Shop"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void NoHintOrButtonOfTheChaseLiesUnderTheBanner(int width, int height)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        ScriptedInputBackend.For(host.World);
        var network = HouseAdNetwork.Install(host.World, new HouseAdOptions { LoadTime = TimeSpan.Zero });
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load("KestChase");
        // The banner comes from the ad network's own thread: give it its moments, within a bound.
        for (var i = 0; i < 40 && network.Banner is null; i++)
        {
            // A step on either side of the wait lets the world run frames both before and after
            // the network's thread has worked.
            host.Step();
            network.WaitUntilIdle(TimeSpan.FromSeconds(1));
            host.Step();
        }
        Assert.True(network.Banner is not null, "the chase shows a banner");

        var screen = new Rect(0f, 0f, width, height);
        var bannerCanvas = network.Banner!.SceneObject.GetComponent<Canvas>()!;
        UiLayout.LayoutCanvas(bannerCanvas, screen);
        var strip = network.Banner.SceneObject.FindChild("Strip")!.GetComponent<UiRect>()!.ScreenRect;
        // An empty strip would overlap nothing and let the checks below pass without meaning.
        Assert.True(strip.Width > 0f);

        var checkedCount = 0;
        foreach (var name in Screens)
        {
            var canvasObject = host.World.Scenes.Active!.Roots.First(o => o.Name == name);
            canvasObject.SetActive(true);
            UiLayout.LayoutCanvas(canvasObject.GetComponent<Canvas>()!, screen);
            // Only what is visible with the screen switched on counts, so parts that are hidden
            // inside it are left out.
            foreach (var t in canvasObject.Transform.Descendants().Where(t => t.SceneObject.ActiveInHierarchy))
            {
                var obj = t.SceneObject;
                // A label without text shows nothing to read, so it is checked only if it can also
                // be selected.
                var readable = obj.GetComponent<TextLabel>() is { Text.Length: > 0 };
                if (!readable && obj.GetComponent<Selectable>() is null)
                {
                    continue;
                }
                var rect = obj.GetComponent<UiRect>()!.ScreenRect;
                checkedCount++;
                Assert.False(Overlap(rect, strip), $"{name}/{obj.Name} at {rect} lies under the banner at {strip} on a {width}x{height} screen");
            }
            canvasObject.SetActive(false);
        }
        // Guards against a pass in which layout or lookup changes left hardly anything to compare.
        Assert.True(checkedCount > 40);
    }

    /// <summary>
    /// The comparisons are strict, so touching edges do not count: a strip from 0 to 50 and a
    /// button starting at 50 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
