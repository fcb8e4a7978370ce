namespace PemberDash.Engine.Services.Ads;

/// <summary>The ad network's own SDK, used directly for rewarded videos.</summary>
public interface IAdSdk
{
    bool IsInitialised { get; }

    /// <summary>Called once, with the application's identifier at the network, before any load.</summary>
    void Initialise(string applicationId);

    /// <summary>The one rewarded-video object of the whole application.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}
