/*
 * Exercises the house ad network through both of its entrances, the facade and the SDK, in a
 * headless world that AdsFixture builds for each test. The usual path is to show an ad, run 0.05 s
 * frames with Watch, dismiss the overlay and call Settle, which waits for the network to go idle
 * and then steps a frame. Assertions then read the recorded events and the network's Overlay or
 * Banner. The fixture settles once while it is built, so what a preload raises is already in the
 * queue when a test body begins.
 */
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Tests.Services;

public sealed class HouseAdsTests
{
    [Fact]
    public void TheFacadeKeepsARewardedVideoLoadedAndReportsItsLoadOffTheWorldThread()
    {
        using var f = new AdsFixture();
        Assert.True(f.Network.Facade.IsRewardedAdReady());
        var (name, thread) = Assert.Single(f.Events);
        Assert.Equal("loaded", name);
        // Record notes the managed thread id inside the event handler, so this compares the
        // raising thread with the one that steps the world.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void ALoadTakesItsTimeAndAFailingOneReportsTheMessage()
    {
        using var f = new AdsFixture(o =>
        {
            // With preloading on, the facade's own load would add events and the first load below
            // would not find an uninitialised SDK.
            o.FacadePreloadsRewarded = false;
            o.LoadTime = TimeSpan.FromSeconds(1);
        });
        var video = f.Network.Sdk.RewardedVideo;

        video.Load(AdRequest.Default, "unit");
        f.Settle();
        Assert.Equal(["failed: The ad network is not initialised."], f.EventNames);

        f.Network.Sdk.Initialise("app");
        video.Load(AdRequest.Default, "unit");
        // The one-second load leaves a window in which the Loading state can be seen; with the
        // fixture's zero load time the video could be loaded before these lines run.
        Assert.False(video.IsLoaded);
        Assert.Equal(AdSlotState.Loading, f.Network.Video.State);
        f.Settle();
        Assert.True(video.IsLoaded);

        // Here the facade preloads, so the failure is recorded while the fixture is being built.
        using var failing = new AdsFixture(o => o.LoadFailure = "No fill");
        Assert.False(failing.Network.Facade.IsRewardedAdReady());
        Assert.Equal(["failed: No fill"], failing.EventNames);
        failing.Network.Facade.LoadInterstitial();
        failing.Settle();
        Assert.False(failing.Network.Facade.IsInterstitialReady());
        // The fixture records no interstitial events, so this failure is looked for in the world's
        // log.
        Assert.Contains("Ads: interstitial failed to load: No fill", failing.World.Log.Lines);
    }

    [Fact]
    public void AVideoWatchedToTheEndIsRewardedThenClosedThenCompletedOnceInOrder()
    {
        using var f = new AdsFixture();
        // Drops the preload's "loaded", so the lists below begin with the show.
        f.Events.Clear();
        f.Network.Facade.ShowRewardedAd();
        var overlay = f.Network.Overlay;
        Assert.NotNull(overlay);
        Assert.False(f.Network.Facade.IsRewardedAdReady());

        // 0.6 s is twelve frames against a video of 0.5 s, which leaves two frames to spare.
        f.Watch(0.6f);
        Assert.True(overlay.TimeIsUp);
        f.Settle();
        // The reward comes as soon as the time is up, while the ad is still open; "closed" and
        // "completed" have to wait for the dismissal.
        Assert.Equal(["rewarded 1 Reward"], f.EventNames);

        Assert.True(overlay.Dismiss());
        f.Settle();
        Assert.Null(f.Network.Overlay);
        // The last "loaded" is the replacement video, which is why the facade is ready again
        // below.
        Assert.Equal(["rewarded 1 Reward", "closed", "completed HouseAds rewardedVideo", "loaded"], f.EventNames);
        Assert.All(f.Events, e => Assert.NotEqual(Environment.CurrentManagedThreadId, e.Thread));
        Assert.True(f.Network.Facade.IsRewardedAdReady());
        Assert.False(SceneObject.Find("HouseAd_Rewarded").IsAlive());
    }

    [Fact]
    public void AVideoLeftEarlyIsClosedAndSkippedWithoutAReward()
    {
        using var f = new AdsFixture();
        f.Events.Clear();
        f.Network.Facade.ShowRewardedAd();
        // Only 0.2 s of the 0.5 s video has run when Escape closes it, so no reward may appear in
        // the list.
        f.Watch(0.2f);
        f.Script.Tap(KeyCode.Escape);
        f.Host.Step(2);
        f.Settle();
        Assert.Equal(["closed", "skipped HouseAds rewardedVideo", "loaded"], f.EventNames);
    }

    [Fact]
    public void WhileAnAdShowsTheGameUnderItSeesNoInputAndAClickOnItsButtonPressesIt()
    {
        using var f = new AdsFixture();
        var probe = new SceneObject("Probe").AddComponent<CancelProbe>();
        f.Network.Facade.ShowRewardedAd();
        var overlay = f.Network.Overlay!;
        f.Host.Step(2);
        f.Script.Tap(KeyCode.Escape);
        f.Host.Step(2);
        Assert.Equal(0, probe.Presses);
        Assert.Null(f.Network.Overlay);

        // The replacement video must be loaded before the second show, or no overlay would open.
        f.Settle();
        f.Network.Facade.ShowRewardedAd();
        overlay = f.Network.Overlay!;
        f.Host.Step(2);
        // A width above zero shows that the button has been laid out, so its centre is a real
        // point to click.
        Assert.True(overlay.ActionRect.Width > 0f);
        f.Script.Click(overlay.ActionRect.Center);
        f.Host.Step(2);
        Assert.Null(f.Network.Overlay);

        // The same key is counted once with no ad open, which proves that the probe was listening
        // when it reported zero earlier.
        f.Script.Tap(KeyCode.Escape);
        f.Host.Step(2);
        Assert.Equal(1, probe.Presses);
    }

    [Fact]
    public void TheVideoRunsInRealTimeWhileTheGameIsFrozenAndSurvivesASceneLoad()
    {
        using var f = new AdsFixture();
        f.Network.Facade.ShowRewardedAd();
        // A zero time scale stops scaled time, so TimeIsUp can come true only if the overlay
        // counts unscaled time.
        Time.TimeScale = 0f;
        f.World.Scenes.Load("Empty");
        f.Watch(0.6f);
        Assert.True(f.Network.Overlay!.TimeIsUp);
    }

    [Fact]
    public void AnAdShownFromTheSdkIsNotReportedByTheFacade()
    {
        using var f = new AdsFixture();
        f.Events.Clear();
        // Bypasses the facade: the SDK's reward and close events still come, but no "completed"
        // may follow them.
        f.Network.Sdk.RewardedVideo.Show();
        f.Watch(0.6f);
        f.Network.Overlay!.Dismiss();
        f.Settle();
        Assert.DoesNotContain(f.EventNames, e => e.StartsWith("completed", StringComparison.Ordinal));
        Assert.Equal(["rewarded 1 Reward", "closed", "loaded"], f.EventNames);
    }

    [Fact]
    public void NothingShowsWithoutALoadedAdAndOnlyOneAdShowsAtATime()
    {
        using var f = new AdsFixture(o => o.FacadePreloadsRewarded = false);
        f.Network.Facade.ShowRewardedAd();
        f.Network.Facade.ShowInterstitial();
        Assert.Null(f.Network.Overlay);

        f.Network.Facade.LoadInterstitial();
        f.Network.Sdk.Initialise("app");
        f.Network.Sdk.RewardedVideo.Load(AdRequest.Default, "unit");
        f.Settle();
        f.Network.Facade.ShowInterstitial();
        var first = f.Network.Overlay;
        f.Network.Facade.ShowRewardedAd();
        Assert.Same(first, f.Network.Overlay);
        // The refused show must not use up the loaded video.
        Assert.True(f.Network.Facade.IsRewardedAdReady());
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdown()
    {
        using var f = new AdsFixture();
        f.Network.Facade.LoadInterstitial();
        f.Settle();
        Assert.True(f.Network.Facade.IsInterstitialReady());
        f.Network.Facade.ShowInterstitial();
        var overlay = f.Network.Overlay!;
        Assert.Equal(HouseAdKind.Interstitial, overlay.Kind);
        // Dismiss returns false and leaves the ad open until the 0.25 s countdown has run; the 0.3
        // s watched next is enough to pass it.
        Assert.False(overlay.Dismiss());
        f.Watch(0.3f);
        Assert.True(overlay.Dismiss());
        f.Host.Step();
        Assert.Null(f.Network.Overlay);
        Assert.False(f.Network.Facade.IsInterstitialReady());
    }

    [Fact]
    public void TheBannerComesUpAtTheBottomAfterItsLoadAndStaysAcrossScenesUntilHidden()
    {
        // The 100 ms load makes the null check below meaningful, since the banner may exist only
        // after Settle has waited for it.
        using var f = new AdsFixture(o => o.LoadTime = TimeSpan.FromMilliseconds(100));
        f.Network.Facade.ShowBanner(BannerPosition.Bottom);
        Assert.Null(f.Network.Banner);
        f.Settle();
        var banner = f.Network.Banner;
        Assert.NotNull(banner);
        Assert.Equal(BannerPosition.Bottom, banner.Position);

        f.World.Scenes.Load("Empty");
        f.Host.Step(2);
        // Asking again for the same position must keep the existing banner, not stack a second one
        // on it.
        f.Network.Facade.ShowBanner(BannerPosition.Bottom);
        Assert.Same(banner, f.Network.Banner);
        Assert.Single(f.World.FindComponents<HouseAdBanner>());

        f.Network.Facade.HideBanner();
        f.Host.Step();
        Assert.Empty(f.World.FindComponents<HouseAdBanner>());
    }

    [Fact]
    public void ADisposedNetworkRaisesNothingMore()
    {
        var f = new AdsFixture(o => o.LoadTime = TimeSpan.FromMilliseconds(50));
        f.Network.Facade.LoadInterstitial();
        f.Network.Dispose();
        // Disposal comes while the 50 ms load may still be pending; the wait must nevertheless
        // end, and a load requested afterwards must leave nothing ready.
        Assert.True(f.Network.WaitUntilIdle(AdsFixture.Patience));
        f.Network.Facade.LoadInterstitial();
        Assert.False(f.Network.Facade.IsInterstitialReady());
        f.Dispose();
    }
}

internal sealed class CancelProbe : Behaviour
{
    public int Presses { get; private set; }

    protected override void OnFrame()
    {
        // GetButtonDown is true only in the frame the button goes down, so a held key counts as
        // one press.
        if (PemberDash.Engine.Input.Input.GetButtonDown("Cancel"))
        {
            Presses++;
        }
    }
}
