/*
 * Follows a rewarded ad from the offer to the doubled score, with a RewardFixture standing in for
 * the network, manager, offer and chase controller, parts of which can be left out. A completed ad
 * can be reported along two paths, the offer's and the manager's, and both end as requests to the
 * controller. The tests therefore count requests separately from money and score, which start at
 * 100 and 37. An ad has to be watched or dismissed, and the host run on, before its outcome is
 * read.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class AdRewardTests
{
    [Fact]
    public void WithNoRewardedAdReadyTheOfferLogsFkAndChangesNothing()
    {
        // Two ways of having no ad: no network at all, and a network whose load fails. The second
        // also logs the reason for the failure, so its log is searched instead of reading only the
        // last line.
        using (var noNetwork = new RewardFixture(withNetwork: false))
        {
            noNetwork.Offer.RewardedAdDoubleScore();
            Assert.Equal("fk", noNetwork.Log[^1]);
            Assert.Equal(0, noNetwork.Controller!.Requests);
        }
        using var noFill = new RewardFixture(options: o => o.LoadFailure = "No fill");
        noFill.Offer.RewardedAdDoubleScore();
        noFill.Settle();
        Assert.Contains("fk", noFill.Log);
        Assert.Null(noFill.Network!.Overlay);
        Assert.Equal(100, noFill.Money);
        Assert.Equal(37, noFill.Controller!.score);
        Assert.Contains("Failed to load rewarded video ad : No fill", noFill.Log);
    }

    [Fact]
    public void ASkippedAdLogsTheSkippedMessageAndPaysNothing()
    {
        using var f = new RewardFixture();
        f.Offer.RewardedAdDoubleScore();
        // The overlay needs some frames to open before it can be dismissed. Dismissing it early is
        // what makes the ad count as skipped.
        f.Host.RunFor(0.2f);
        Assert.True(f.Network!.Overlay!.Dismiss());
        f.Settle();
        f.Settle();
        // The words are separated by tabs, and the match is exact, so replacing them with spaces
        // in the logged message breaks this check.
        Assert.Contains("Rewarded\tad\twas\tskipped.\tThe\tuser\tshould\tNOT\tbe\trewarded.", f.Log);
        Assert.Contains("Rewarded video has closed", f.Log);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("You have been rewarded", StringComparison.Ordinal));
        Assert.Equal(0, f.Controller!.Requests);
        Assert.Equal(100, f.Money);
    }

    [Fact]
    public void AnAdReportedByBothPathsDoublesOnceOnTheWorldThread()
    {
        using var f = new RewardFixture();
        var worldThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 left in place would show that the event was never
        // raised.
        var raisedOn = -1;
        f.Network!.Facade.RewardedAdCompleted += (_, _) => raisedOn = Environment.CurrentManagedThreadId;

        f.Offer.RewardedAdDoubleScore();
        f.WatchToTheEnd();

        Assert.Contains("You have been rewarded with  1 Reward", f.Log);
        // Both paths ask, but the payout happens once: 100 + 37 = 137 money and a score of 37
        // doubled to 74. A second payout would raise the money further.
        Assert.Equal(2, f.Controller!.Requests);
        Assert.All(f.Controller.Threads, t => Assert.Equal(worldThread, t));
        Assert.NotEqual(-1, raisedOn);
        // The network raises its event away from the world thread, yet the controller's requests
        // above arrive on it. The reward must be handed over between threads before it touches the
        // game.
        Assert.NotEqual(worldThread, raisedOn);
        Assert.Equal(137, f.Money);
        Assert.Equal(74, f.Controller.score);
    }

    [Fact]
    public void TheManagerLogsItsCycleAndLoadsTheNextVideoAfterEachClose()
    {
        using var f = new RewardFixture(options: o =>
        {
            // With the facade's preload off, only the manager's path reports the reward, hence a
            // single request at the end of the first ad.
            o.FacadePreloadsRewarded = false;
            o.Reward = new AdReward("Coins", 2.5);
        });
        Assert.Contains("Rewarded Video ad loaded successfully", f.Log);
        Assert.Equal("house-rewarded-double-score", f.Manager!.rewardedAdID);
        Assert.True(f.Network!.Sdk.IsInitialised);
        Assert.Equal("house-pember-dash", f.Network.Sdk.ApplicationId);

        f.Manager.ShowRewardedAd();
        f.WatchToTheEnd();
        Assert.Contains("You have been rewarded with  2.5 Coins", f.Log);
        Assert.Contains("Rewarded video has closed", f.Log);
        Assert.Equal(2, f.Log.Count(l => l == "Rewarded Video ad loaded successfully"));
        Assert.Equal(1, f.Controller!.Requests);

        // The failure is set after the next video has already loaded, so this second show still
        // plays. Only the load that follows its close fails, which leaves the third show with
        // nothing to play.
        f.Network.Options.LoadFailure = "Timeout";
        f.Manager.ShowRewardedAd();
        f.WatchToTheEnd();
        Assert.Contains("Failed to load rewarded video ad : Timeout", f.Log);
        f.Manager.ShowRewardedAd();
        Assert.Equal("Rewarded ad not loaded", f.Log[^1]);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstStaysInCharge()
    {
        using var f = new RewardFixture();
        var second = new SceneObject("Ads_Manager_2").AddComponent<RBAdmanager>();
        f.Host.Step(2);
        // Only the duplicate component goes; the object carrying it stays alive, so anything else
        // on that object survives. The SDK start is logged once, showing that the second manager
        // did not initialise it again.
        Assert.True(second.IsDestroyed);
        Assert.True(second.SceneObject.IsAlive());
        Assert.Same(f.Manager, RBAdmanager.instance);
        Assert.Single(f.Log, l => l == "Ads: SDK initialised for 'house-pember-dash'.");
    }

    [Fact]
    public void TheOfferPaysNothingWhileDisabledAndARewardWithoutAControllerPaysNothing()
    {
        // Without a manager the offer is the only path left. Disabling it after the ad has been
        // requested shows that a reward arriving late is dropped.
        using var f = new RewardFixture(withManager: false);
        f.Offer.RewardedAdDoubleScore();
        f.Offer.Enabled = false;
        f.WatchToTheEnd();
        Assert.Equal(0, f.Controller!.Requests);

        using var bare = new RewardFixture(withController: false);
        bare.Offer.RewardedAdDoubleScore();
        bare.WatchToTheEnd();
        // The message appears twice because both paths look for a controller and each finds none.
        Assert.Equal(2, bare.Log.Count(l => l == "No chase controller in this scene: the reward pays nothing."));
        Assert.Equal(100, bare.Money);
    }

    [Fact]
    public void ChaseRewardAsksTheControllerByOperationNameOnly()
    {
        using var f = new RewardFixture(withNetwork: false, withManager: false);
        using var scope = f.World.Enter();
        // A true result means that the controller was asked, not that it paid: the second call
        // also returns true, while the money stays at 137.
        Assert.True(ChaseReward.DoubleScore());
        Assert.True(ChaseReward.DoubleScore());
        Assert.Equal(2, f.Controller!.Requests);
        Assert.Equal(137, f.Money);
    }
}
