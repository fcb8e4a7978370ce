namespace PemberDash.Engine.Services.Ads;

/// <summary>
/// One interface over the ad networks: rewarded videos with their completed and skipped events,
/// interstitials and a banner. Its events come from the ad network's own thread, not the world's:
/// a handler that touches the game hands its work to <see cref="World.MainThread"/>.
/// </summary>
public interface IAdsFacade
{
    /// <summary>Raised once per rewarded ad watched to the end, with the ad network and the placement.</summary>
    event Action<string, string>? RewardedAdCompleted;

    /// <summary>Raised once per rewarded ad left early, with the ad network and the placement; no reward.</summary>
    event Action<string, string>? RewardedAdSkipped;

    /// <summary>True only when a rewarded ad can be shown now.</summary>
    bool IsRewardedAdReady();

    /// <summary>Plays a ready rewarded ad; later exactly one of the completed or skipped events follows. Without a ready ad nothing happens.</summary>
    void ShowRewardedAd();

    /// <summary>Starts loading an interstitial in the background; nothing waits for the result.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows a ready interstitial; without one nothing happens.</summary>
    void ShowInterstitial();

    /// <summary>Shows the banner at a screen edge once it has loaded; it stays until hidden.</summary>
    void ShowBanner(BannerPosition position);

    void HideBanner();
}
