using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>Shows an interstitial when its scene starts, if one is ready.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class intadtest : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStarted()
    {
        var ads = AdServices.Facade;
        if (ads is not null && ads.IsInterstitialReady())
        {
            ads.ShowInterstitial();
        }
    }
}
