using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// The house network's one rewarded video. A load reports loaded or failed after the load time; a
/// show puts the video on screen; the reward is earned when its countdown runs out, and it is
/// closed when the player dismisses it. The events come from the network's event thread.
/// </summary>
public sealed class HouseRewardedVideoAd : IRewardedVideoAd
{
    private readonly HouseAdNetwork network;
    private readonly AdSlot slot = new();

    internal HouseRewardedVideoAd(HouseAdNetwork network)
    {
        this.network = network;
    }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action<AdReward>? Rewarded;

    public event Action? Closed;

    public bool IsLoaded => slot.IsLoaded;

    public AdSlotState State => slot.State;

    public void Load(AdRequest request, string adUnitId)
    {
        if (!network.Sdk.IsInitialised)
        {
            network.Raise(() => FailedToLoad?.Invoke("The ad network is not initialised."));
            return;
        }
        LoadFor(adUnitId);
    }

    public void Show() => ShowFor(null);

    /// <summary>Loads without the SDK's initialisation check: the facade initialises its networks itself.</summary>
    internal void LoadFor(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            network.Raise(() => FailedToLoad?.Invoke("No ad unit identifier was given."));
            return;
        }
        if (!slot.TryBeginLoad(out var load))
        {
            return;
        }
        network.Later(network.Options.LoadTime, () =>
        {
            var failure = network.Options.LoadFailure;
            if (!slot.EndLoad(load, failure is null))
            {
                return;
            }
            if (failure is null)
            {
                network.Raise(() => Loaded?.Invoke());
            }
            else
            {
                network.Raise(() => FailedToLoad?.Invoke(failure));
            }
        });
    }

    /// <summary>Shows the loaded video; <paramref name="done"/> learns, after the close, whether it paid.</summary>
    internal bool ShowFor(Action<bool>? done)
    {
        if (!network.OnWorldThread)
        {
            network.RunOnWorld(() => ShowFor(done));
            return true;
        }
        if (network.Overlay is not null || !slot.TryBeginShow())
        {
            network.LogLine("Ads: no rewarded video is loaded; nothing is shown.");
            return false;
        }
        var earned = false;
        network.Present(
            HouseAdKind.Rewarded,
            network.Options.RewardedSeconds,
            earned: () =>
            {
                earned = true;
                var reward = network.Options.Reward;
                network.Raise(() => Rewarded?.Invoke(reward));
            },
            closed: () =>
            {
                slot.EndShow();
                network.Raise(() => Closed?.Invoke());
                done?.Invoke(earned);
                network.Facade.AfterRewardedClosed();
            });
        return true;
    }
}
