namespace PemberDash.Engine.Services.Ads;

/// <summary>
/// The SDK's rewarded video. It cycles requested, loaded (or failed), shown, closed. Its events
/// come from the ad network's thread: <see cref="Rewarded"/> when the reward is earned,
/// <see cref="Closed"/> when the ad is dismissed.
/// </summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;

    /// <summary>With the network's message.</summary>
    event Action<string>? FailedToLoad;

    event Action<AdReward>? Rewarded;

    event Action? Closed;

    bool IsLoaded { get; }

    /// <summary>Loads in the background for an ad unit; a load while one is loading or loaded changes nothing.</summary>
    void Load(AdRequest request, string adUnitId);

    /// <summary>Shows the loaded video; without one nothing happens.</summary>
    void Show();
}
