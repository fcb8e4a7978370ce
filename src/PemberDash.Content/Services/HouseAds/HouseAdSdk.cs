/*
 * Holds the one application identifier that marks the house network as initialised, and hands out
 * the shared rewarded video. Until Initialise has accepted an identifier, the video's Load answers
 * with FailedToLoad; the facade's loads go through LoadFor, which makes no such check.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>The house network's SDK: initialised once with the application's identifier, one rewarded video for the application.</summary>
public sealed class HouseAdSdk : IAdSdk
{
    private readonly HouseAdNetwork network;
    private volatile string? applicationId;

    internal HouseAdSdk(HouseAdNetwork network, HouseRewardedVideoAd video)
    {
        this.network = network;
        Video = video;
    }

    public bool IsInitialised => applicationId is not null;

    public string ApplicationId => applicationId ?? "";

    public IRewardedVideoAd RewardedVideo => Video;

    internal HouseRewardedVideoAd Video { get; }

    public void Initialise(string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            network.LogLine("Ads: the SDK needs an application identifier; it stays uninitialised.");
            return;
        }
        // The first identifier accepted stays for the life of this object. Initialising again with
        // the same one returns silently; a different one, even by case alone, is only logged.
        if (this.applicationId is { } existing)
        {
            if (existing != applicationId)
            {
                network.LogLine($"Ads: the SDK is already initialised for '{existing}'; '{applicationId}' is ignored.");
            }
            return;
        }
        this.applicationId = applicationId;
        network.LogLine($"Ads: SDK initialised for '{applicationId}'.");
    }
}
