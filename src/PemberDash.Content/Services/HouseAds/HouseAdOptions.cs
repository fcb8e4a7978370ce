using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// How the game's own house ads behave: how long a load takes and whether it fails, how long a
/// video runs. Read whenever an ad loads or shows, so a test can change them between ads.
/// </summary>
public sealed class HouseAdOptions
{
    private readonly object gate = new();
    private TimeSpan loadTime = TimeSpan.FromSeconds(1.5);
    private string? loadFailure;

    /// <summary>Real time a load takes before it reports loaded or failed.</summary>
    public TimeSpan LoadTime
    {
        get
        {
            lock (gate)
            {
                return loadTime;
            }
        }
        set
        {
            lock (gate)
            {
                loadTime = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            }
        }
    }

    /// <summary>While set, every load fails with this message (an empty inventory, no network).</summary>
    public string? LoadFailure
    {
        get
        {
            lock (gate)
            {
                return loadFailure;
            }
        }
        set
        {
            lock (gate)
            {
                loadFailure = value;
            }
        }
    }

    /// <summary>Real seconds a rewarded video runs before the reward is earned.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds an interstitial runs before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>The name the network reports in its events.</summary>
    public string NetworkName { get; set; } = "HouseAds";

    /// <summary>The placement the facade reports for its rewarded videos.</summary>
    public string RewardedPlacement { get; set; } = "rewardedVideo";

    /// <summary>What a watched video pays, as reported to the SDK's listeners.</summary>
    public AdReward Reward { get; set; } = new("Reward", 1);

    /// <summary>The ad unit the facade loads its rewarded videos for.</summary>
    public string FacadeRewardedUnit { get; set; } = "house-rewarded-facade";

    /// <summary>The facade keeps a rewarded video loaded: on start and after each one closes.</summary>
    public bool FacadePreloadsRewarded { get; set; } = true;
}
