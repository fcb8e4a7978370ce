/*
 * Offers rewarded ads, interstitials and a banner through one object. Rewarded calls are passed to
 * the shared video, while the interstitial and the banner each follow their own AdSlot from load
 * to show to end. Loads finish in a delayed callback, and the interstitial and banner methods that
 * touch the screen first move themselves to the world thread. The network's Overlay and Banner are
 * shared state: an open overlay blocks a new full-screen ad, and a live banner is moved rather
 * than opened twice.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// The facade over the house network. Its rewarded ads are the SDK's shared rewarded video, so an
/// ad shown here is also reported to the SDK's listeners (as mediation does); it keeps one loaded
/// when <see cref="HouseAdOptions.FacadePreloadsRewarded"/> is set. Interstitials and the banner
/// are its own.
/// </summary>
public sealed class HouseAdsFacade : IAdsFacade
{
    private readonly HouseAdNetwork network;
    private readonly HouseRewardedVideoAd video;
    private readonly AdSlot interstitial = new();
    private readonly AdSlot banner = new();
    private BannerPosition bannerPosition = BannerPosition.Bottom;
    /// <summary>
    /// What the game last asked for, kept apart from the slot's state because a load may end after
    /// HideBanner; PutBannerUp checks it then.
    /// </summary>
    private bool bannerWanted;

    internal HouseAdsFacade(HouseAdNetwork network, HouseRewardedVideoAd video)
    {
        this.network = network;
        this.video = video;
    }

    public event Action<string, string>? RewardedAdCompleted;

    public event Action<string, string>? RewardedAdSkipped;

    public AdSlotState InterstitialState => interstitial.State;

    public AdSlotState BannerState => banner.State;

    public bool IsRewardedAdReady() => video.IsLoaded;

    public void ShowRewardedAd()
    {
        var name = network.Options.NetworkName;
        var placement = network.Options.RewardedPlacement;
        // The callback runs once the ad has closed, with earned false if it closed before the
        // countdown ended. If no video is ready or another ad is up, it does not run, so neither
        // event is raised.
        video.ShowFor(earned => network.Raise(() =>
        {
            if (earned)
            {
                RewardedAdCompleted?.Invoke(name, placement);
            }
            else
            {
                RewardedAdSkipped?.Invoke(name, placement);
            }
        }));
    }

    public void LoadInterstitial()
    {
        if (!interstitial.TryBeginLoad(out var load))
        {
            return;
        }
        network.Later(network.Options.LoadTime, () =>
        {
            // The delay was fixed when the load began, but the failure is read as it ends, so
            // setting LoadFailure during the wait still fails this load.
            var failure = network.Options.LoadFailure;
            if (interstitial.EndLoad(load, failure is null))
            {
                network.LogLine(failure is null ? "Ads: interstitial loaded." : $"Ads: interstitial failed to load: {failure}");
            }
        });
    }

    public bool IsInterstitialReady() => interstitial.IsLoaded;

    public void ShowInterstitial()
    {
        if (!network.OnWorldThread)
        {
            network.RunOnWorld(ShowInterstitial);
            return;
        }
        // Overlay is tested first, so a call refused because another ad is up leaves a loaded
        // interstitial unspent in its slot.
        if (network.Overlay is not null || !interstitial.TryBeginShow())
        {
            network.LogLine("Ads: no interstitial is loaded; nothing is shown.");
            return;
        }
        network.Present(HouseAdKind.Interstitial, network.Options.InterstitialSeconds, earned: () => { }, closed: interstitial.EndShow);
    }

    public void ShowBanner(BannerPosition position)
    {
        if (!network.OnWorldThread)
        {
            network.RunOnWorld(() => ShowBanner(position));
            return;
        }
        bannerWanted = true;
        bannerPosition = position;
        if (network.Banner.IsAlive())
        {
            network.Banner!.Position = position;
            return;
        }
        if (banner.IsLoaded)
        {
            PutBannerUp();
            return;
        }
        // If the slot refuses a new load, the position stored above still counts: PutBannerUp
        // reads it when a load already under way ends.
        if (!banner.TryBeginLoad(out var load))
        {
            return;
        }
        network.Later(network.Options.LoadTime, () =>
        {
            var failure = network.Options.LoadFailure;
            if (!banner.EndLoad(load, failure is null))
            {
                return;
            }
            if (failure is not null)
            {
                network.LogLine($"Ads: banner failed to load: {failure}");
                return;
            }
            network.RunOnWorld(PutBannerUp);
        });
    }

    public void HideBanner()
    {
        if (!network.OnWorldThread)
        {
            network.RunOnWorld(HideBanner);
            return;
        }
        // Cleared first, so a load that ends later finds the banner unwanted and PutBannerUp shows
        // nothing.
        bannerWanted = false;
        if (network.Banner.IsAlive())
        {
            SceneObject.Destroy(network.Banner!.SceneObject);
        }
        network.Banner = null;
        banner.EndShow();
    }

    internal void Start()
    {
        if (network.Options.FacadePreloadsRewarded)
        {
            video.LoadFor(network.Options.FacadeRewardedUnit);
        }
    }

    /// <summary>
    /// Runs after each close of the shared video, even one shown through the SDK, and only once its
    /// slot has ended the show, so that the next load can begin.
    /// </summary>
    internal void AfterRewardedClosed()
    {
        if (network.Options.FacadePreloadsRewarded)
        {
            video.LoadFor(network.Options.FacadeRewardedUnit);
        }
    }

    private void PutBannerUp()
    {
        if (!bannerWanted || network.Banner.IsAlive() || !banner.TryBeginShow())
        {
            return;
        }
        network.Banner = HouseAdBanner.Open(network, network.BannerCreative(), bannerPosition);
        network.LogLine("Ads: banner shown.");
    }
}
