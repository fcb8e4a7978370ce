using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>
/// The double-score offer of the chase's game-over screen: shows a rewarded ad through the ads
/// facade and pays the double score when the facade reports it watched. It listens only while
/// enabled; the facade's events come from the ad network's thread and are handled on the world's.
/// </summary>
public sealed class RewardedAdBehaviour : Behaviour
{
    public const string SkippedMessage = "Rewarded\tad\twas\tskipped.\tThe\tuser\tshould\tNOT\tbe\trewarded.";

    private IAdsFacade? facade;
    private object? subscription;
    private Action<string, string>? onCompleted;
    private Action<string, string>? onSkipped;

    protected override void OnEnabled()
    {
        facade = AdServices.Facade;
        if (facade is null)
        {
            return;
        }
        var token = new object();
        subscription = token;
        bool Wanted() => subscription == token && IsActiveAndEnabled;
        var world = World.Current;
        onCompleted = WorldThread.Relay<string, string>(world, Wanted, RewardedAdCompletedHandler);
        onSkipped = WorldThread.Relay<string, string>(world, Wanted, RewardedAdSkippedHandler);
        facade.RewardedAdCompleted += onCompleted;
        facade.RewardedAdSkipped += onSkipped;
    }

    protected override void OnDisabled()
    {
        subscription = null;
        if (facade is null)
        {
            return;
        }
        facade.RewardedAdCompleted -= onCompleted;
        facade.RewardedAdSkipped -= onSkipped;
        facade = null;
    }

    /// <summary>The double-score button: shows the facade's rewarded ad if one is ready.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void RewardedAdDoubleScore()
    {
        var ads = AdServices.Facade;
        if (ads is not null && ads.IsRewardedAdReady())
        {
            ads.ShowRewardedAd();
        }
        else
        {
            Log.Info("fk");
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An ad service callback, relayed to this component on the world's thread.")]
    public void RewardedAdCompletedHandler(string network, string placement) => ChaseReward.DoubleScore();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An ad service callback, relayed to this component on the world's thread.")]
    public void RewardedAdSkippedHandler(string network, string placement) => Log.Info(SkippedMessage);
}
