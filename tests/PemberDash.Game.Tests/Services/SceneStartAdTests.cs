/*
 * Tests the small ad behaviours that act when a scene starts, and the rewarded button, against a
 * recording facade. Each load of the "WithAds" scene counts as one start, and the facade's call
 * list, which grows through the whole test, shows what that start asked for.
 */
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Ads;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class SceneStartAdTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingAdsFacade facade = new();

    public SceneStartAdTests()
    {
        host.World.Services.Register<IAdsFacade>(facade);
        host.World.Scenes.Register("WithAds", _ =>
        {
            var ads = new SceneObject("Ads");
            ads.AddComponent<intadtest>();
            ads.AddComponent<every3ad>();
            ads.AddComponent<showbannerad>();
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the 1-based numbers of the starts that requested an interstitial, found by comparing
    /// the count of load calls before and after each start.
    /// </summary>
    private List<int> StartsThatLoaded(int starts)
    {
        var loaded = new List<int>();
        for (var start = 1; start <= starts; start++)
        {
            var before = facade.Calls.Count(c => c == "load interstitial");
            host.World.Scenes.Load("WithAds");
            host.Step(2);
            if (facade.Calls.Count(c => c == "load interstitial") > before)
            {
                loaded.Add(start);
            }
        }
        return loaded;
    }

    [Fact]
    public void AnInterstitialLoadsOnTheFirstStartAndEveryThirdAfter()
    {
        // Starts 1, 4 and 7 load, while the counter itself runs on to 7 and does not wrap at
        // three.
        Assert.Equal([1, 4, 7], StartsThatLoaded(7));
        Assert.Equal(7, every3ad.loadCount);
    }

    [Fact]
    public void TheCountBelongsToItsWorld()
    {
        StartsThatLoaded(2);
        using var other = new HeadlessHost();
        // The new host's world is now the current one, so the static loadCount reads that world's
        // zero; MakeCurrent brings back the first world's 2.
        Assert.Equal(0, every3ad.loadCount);
        host.World.MakeCurrent();
        Assert.Equal(2, every3ad.loadCount);
    }

    [Fact]
    public void AStartShowsTheBannerAtTheBottomAndAnInterstitialOnlyWhenOneIsReady()
    {
        StartsThatLoaded(1);
        Assert.DoesNotContain("show interstitial", facade.Calls);
        Assert.Contains("banner Bottom", facade.Calls);
        facade.InterstitialReady = true;
        StartsThatLoaded(1);
        // The list still holds the calls of the first start, so a single entry means that only the
        // second start showed an ad.
        Assert.Single(facade.Calls, c => c == "show interstitial");
    }

    [Fact]
    public void TheRewardedButtonShowsOnlyAReadyAdAndPaysNothingOfItsOwn()
    {
        var button = new SceneObject("Watch").AddComponent<showrewardedad>();
        button.LoadRewardedAd();
        Assert.DoesNotContain("show rewarded", facade.Calls);
        facade.RewardedReady = true;
        button.LoadRewardedAd();
        Assert.Contains("show rewarded", facade.Calls);
    }
}
