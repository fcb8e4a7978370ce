using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>
/// Loads and shows rewarded videos through the ad network's SDK directly, and pays the chase's
/// double score when the SDK reports a reward. The SDK's events come from its own thread; the
/// handlers run on the world's thread, in the frame after the event.
/// </summary>
public sealed class RBAdmanager : Behaviour
{
    private static readonly WorldStatic<RBAdmanager> Current = new();

    /// <summary>The live manager of this world.</summary>
    public static RBAdmanager? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>The application's identifier at the ad network; empty takes the stored setting.</summary>
    public string appID = "";

    /// <summary>The SDK's one rewarded video, taken on start.</summary>
    public IRewardedVideoAd? rewardedAd;

    /// <summary>The rewarded-video ad unit; empty takes the stored setting.</summary>
    public string rewardedAdID = "";

    private object? subscription;
    private Action? onLoaded;
    private Action<string>? onFailedToLoad;
    private Action<AdReward>? onRewarded;
    private Action? onClosed;
    private bool removed;

    protected override void OnCreated()
    {
        if (instance.IsAlive() && instance != this)
        {
            // The first manager wins; this one goes, its object stays.
            removed = true;
            Destroy(this);
            return;
        }
        instance = this;
        if (appID.Length == 0)
        {
            appID = StoredSettings.GetString(ServiceKeys.AdApplicationId, ServiceKeys.DefaultAdApplicationId);
        }
        if (rewardedAdID.Length == 0)
        {
            rewardedAdID = StoredSettings.GetString(ServiceKeys.AdRewardedUnitId, ServiceKeys.DefaultAdRewardedUnitId);
        }
    }

    protected override void OnStarted()
    {
        if (removed)
        {
            return;
        }
        var sdk = AdServices.Sdk;
        if (sdk is null)
        {
            Log.Info("RBAdmanager: this session has no ad network; no rewarded videos.");
            return;
        }
        sdk.Initialise(appID);
        rewardedAd = sdk.RewardedVideo;
        // Subscribed before the first request, so a load that finishes at once is still heard.
        Subscribe(World.Current);
        RequestRewardedAd();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the SDK's rewarded video if one is loaded.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is { IsLoaded: true } ad)
        {
            ad.Show();
        }
        else
        {
            Log.Info("Rewarded ad not loaded");
        }
    }

    /// <summary>Asks the SDK to load a rewarded video for the ad unit with a default request.</summary>
    public void RequestRewardedAd() => rewardedAd?.Load(AdRequest.Default, rewardedAdID);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An ad service callback, relayed to this component on the world's thread.")]
    public void HandleRewardedAdLoaded() => Log.Info("Rewarded Video ad loaded successfully");

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An ad service callback, relayed to this component on the world's thread.")]
    public void HandleRewardedAdFailedToLoad(string message) => Log.Info("Failed to load rewarded video ad : " + message);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An ad service callback, relayed to this component on the world's thread.")]
    public void HandleUserEarnedReward(AdReward reward)
    {
        Log.Info("You have been rewarded with  " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        ChaseReward.DoubleScore();
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("Rewarded video has closed");
        RequestRewardedAd();
    }

    private void Subscribe(World world)
    {
        if (rewardedAd is not { } ad)
        {
            return;
        }
        var token = new object();
        subscription = token;
        bool Wanted() => subscription == token && !IsDestroyed;
        onLoaded = WorldThread.Relay(world, Wanted, HandleRewardedAdLoaded);
        onFailedToLoad = WorldThread.Relay<string>(world, Wanted, HandleRewardedAdFailedToLoad);
        onRewarded = WorldThread.Relay<AdReward>(world, Wanted, HandleUserEarnedReward);
        onClosed = WorldThread.Relay(world, Wanted, HandleRewardedAdClosed);
        ad.Loaded += onLoaded;
        ad.FailedToLoad += onFailedToLoad;
        ad.Rewarded += onRewarded;
        ad.Closed += onClosed;
    }

    private void Unsubscribe()
    {
        subscription = null;
        if (rewardedAd is not { } ad)
        {
            return;
        }
        ad.Loaded -= onLoaded;
        ad.FailedToLoad -= onFailedToLoad;
        ad.Rewarded -= onRewarded;
        ad.Closed -= onClosed;
    }
}
