/*
 * Load, show and hide calls append fixed strings to one list in call order, while readiness
 * queries return the flags and leave no entry. Showing does not check readiness, so an entry
 * proves that the caller asked.
 */
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Tests.Services;

/// <summary>An ads facade that notes the calls it gets; its readiness is set by the test.</summary>
internal sealed class RecordingAdsFacade : IAdsFacade
{
    public event Action<string, string>? RewardedAdCompleted;

    public event Action<string, string>? RewardedAdSkipped;

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public List<string> Calls { get; } = new();

    public bool IsRewardedAdReady() => RewardedReady;

    public void ShowRewardedAd() => Calls.Add("show rewarded");

    public void LoadInterstitial() => Calls.Add("load interstitial");

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial() => Calls.Add("show interstitial");

    /// <summary>
    /// The enum's name becomes part of the entry: Bottom gives "banner Bottom".
    /// </summary>
    public void ShowBanner(BannerPosition position) => Calls.Add("banner " + position);

    public void HideBanner() => Calls.Add("hide banner");

    /// <summary>
    /// Without a subscriber this does nothing.
    /// </summary>
    public void Complete() => RewardedAdCompleted?.Invoke("Test", "p");

    public void Skip() => RewardedAdSkipped?.Invoke("Test", "p");
}
